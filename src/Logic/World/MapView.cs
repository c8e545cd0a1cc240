using Engine;
using Framework;
using map;
using mystream;

namespace Logic;

/// <summary>
/// The map the player is on: its scene (loaded through the map loader from the bundle
/// "scene/editor/" + name + ".data"), its map file (other/map/name.data, written by the map
/// editor) read into an <see cref="APath"/> for the paths of click-to-move, and the mini map's
/// placement numbers the scene carries.
/// </summary>
public sealed class MapView
{
    /// <summary>The folder of the map scenes' bundles: the scenes made for the map editor.</summary>
    public const string SceneFolder = "editor";

    public readonly int Id;
    public readonly string Name;
    public MapData? Data { get; private set; }
    public APath? Grid { get; private set; }
    public bool SceneLoaded { get; private set; }
    public bool Failed { get; private set; }
    public bool Ready => SceneLoaded && Grid != null;
    /// <summary>The map's ground in units: its west and north edges and its size (from the map file).</summary>
    public float West => (Data?.Offset.X ?? 0) / 1000f;
    public float North => (Data?.Offset.Y ?? 0) / 1000f;
    public float WidthUnits => Data == null ? 1 : Data.Width * Data.Size / 1000f;
    public float DepthUnits => Data == null ? 1 : Data.Height * Data.Size / 1000f;

    public MapView(int id, string name)
    {
        Id = id;
        Name = name;
    }

    /// <summary>Starts loading the scene and the map file; <paramref name="ready"/> runs once both are in.</summary>
    public void Load(Action ready)
    {
        var file = "other/map/" + Name + ".data";
        WebTool.HttpGetData(PathUtil.GameStreamPath(file, false, true), bytes =>
        {
            try
            {
                var data = new MapData();
                data.Unmarshal(VarData.Create(bytes));
                Data = data;
                Grid = new APath(data.Walk, data.Width, data.Height, data.Offset.X, data.Offset.Y, data.Size, false);
                Loger.Info("Logic: map file " + file + ": " + data.Width + "x" + data.Height + " cells, " + data.Monster.Count + " monster camps");
            }
            catch (Exception e)
            {
                Failed = true;
                Loger.Error("Logic: the map file " + file + " does not read: " + e.Message);
                return;
            }
            if (Ready) ready();
        }, () =>
        {
            Failed = true;
            Loger.Error("Logic: the map file " + file + " is missing");
        });
        MapLoader.ins.EnterMap(Id, SceneFolder, Name, 1, () =>
        {
            SceneLoaded = true;
            Loger.Info("Logic: map scene " + Name + " loaded");
            if (Ready) ready();
        });
    }

    /// <summary>Is the point (thousandths) on walkable ground of the map file?</summary>
    public bool IsWalk(int x, int z) => Grid != null && Grid.PosIsWalk(x, z);

    /// <summary>
    /// The points (thousandths) of a walk from (fx, fz) to (tx, tz) along walkable cells, thinned
    /// to the turns; null when the goal cannot be reached. The last point is the goal itself when
    /// its cell is walkable, else the centre of the nearest cell the search reached.
    /// </summary>
    public List<Point>? FindPath(int fx, int fz, int tx, int tz)
    {
        if (Grid == null) return null;
        var from = Grid.Point2Tile(fx, fz);
        var to = Grid.Point2Tile(tx, tz);
        if (!Grid.TileIsWalk(to.x, to.z)) return null;
        var tiles = AStar.FindPathByPos(Grid.walk, from.x, from.z, to.x, to.z);
        if (tiles == null || tiles.Count == 0) return null;
        var thin = APath.SlimPathLine2(Grid.walk, tiles, Grid.width, Grid.height, false);
        var half = Grid.size / 2;
        var points = new List<Point>(thin.Count);
        foreach (var t in thin)
        {
            var p = Grid.Tile2Point(t.x, t.z);
            points.Add(new Point(p.x + half, p.z - half));
        }
        // The first point is the cell the walk starts in; the walk goes on from where it stands.
        if (points.Count > 1) points.RemoveAt(0);
        points[^1] = new Point(tx, tz);
        return points;
    }
}
