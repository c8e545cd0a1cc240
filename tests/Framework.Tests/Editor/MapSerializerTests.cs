/*
 * Checks MapSerializer against real files, each test working in a temporary directory of its own.
 * Save is judged by the bytes and file names it leaves behind, Load by the Birth value it returns
 * or the MapFileException it throws. The save tests tell versions apart by Birth, so the old and
 * new content can be followed through the swap and the backup.
 */
using Framework;
using map;
using TestSupport;

namespace Framework.Tests.Editor;

public class MapSerializerTests
{
    /// <summary>
    /// Twelve cells, numbered 0 to 11, so the walk run [0, 11] spans the whole grid and stays just
    /// within it.
    /// </summary>
    private static MapData Sample(int birth) => new() { Width = 4, Height = 3, Size = 1000, Birth = birth, Walk = [0, 11], Safe = [5] };

    [Fact]
    public void Saving_replaces_the_file_and_keeps_the_previous_one_as_backup()
    {
        using var dir = new TempDir("mapsave");
        var path = Path.Combine(dir.Path, "maps", "m01.data");
        MapSerializer.Save(path, Sample(1));
        Assert.Equal(Sample(1).Marshal(null).GetBuf(), File.ReadAllBytes(path));
        Assert.False(File.Exists(path + MapSerializer.BackupSuffix));

        MapSerializer.Save(path, Sample(2));
        Assert.Equal(2, MapSerializer.Load(path).Birth);
        Assert.Equal(1, MapSerializer.Load(path + MapSerializer.BackupSuffix).Birth);
        // The exact listing also shows that no temporary file outlives a successful save.
        Assert.Equal(["m01.data", "m01.data.bak"], Directory.GetFiles(Path.Combine(dir.Path, "maps")).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_save_that_fails_before_the_swap_leaves_the_old_file_and_no_part_file()
    {
        using var dir = new TempDir("mapsave");
        var path = Path.Combine(dir.Path, "m01.data");
        MapSerializer.Save(path, Sample(1));
        var old = File.ReadAllBytes(path);
        // BeforeReplace is static, so the finally must clear it or later saves would throw too.
        MapSerializer.BeforeReplace = _ => throw new IOException("disk gone");
        try { Assert.Throws<IOException>(() => MapSerializer.Save(path, Sample(2))); }
        finally { MapSerializer.BeforeReplace = null; }
        Assert.Equal(old, File.ReadAllBytes(path));
        Assert.Equal(["m01.data"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(new byte[0])]                         // all defaults: no cell size
    [InlineData(new byte[] { 0xFF, 0xFF, 0x03 })]     // not the tagged encoding
    public void Files_that_are_not_maps_are_refused_with_a_reason(byte[] bytes)
    {
        using var dir = new TempDir("mapload");
        var path = Path.Combine(dir.Path, "x.data");
        File.WriteAllBytes(path, bytes);
        var e = Assert.Throws<MapFileException>(() => MapSerializer.Load(path));
        Assert.Contains("x.data", e.Message);
        Assert.Throws<MapFileException>(() => MapSerializer.Load(Path.Combine(dir.Path, "missing.data")));
    }

    [Fact]
    public void Huge_grids_and_walk_runs_beyond_the_grid_are_refused()
    {
        using var dir = new TempDir("mapload");
        var path = Path.Combine(dir.Path, "x.data");
        // In turn: too many cells, a run ending past cell 11, and a run whose end lies before its
        // start.
        foreach (var bad in new[] { new MapData { Width = 100000, Height = 100000, Size = 1000 }, new MapData { Width = 4, Height = 3, Size = 1000, Walk = [0, int.MaxValue] }, new MapData { Width = 4, Height = 3, Size = 1000, Walk = [5, 2] } })
        {
            File.WriteAllBytes(path, bad.Marshal(null).GetBuf());
            Assert.Throws<MapFileException>(() => MapSerializer.Load(path));
        }
    }
}
