using map;

namespace DevServer.World;

/// <summary>One map of the world: its file, walk grid and the actors on it.</summary>
public sealed class GameMap
{
    public GameMap(int id, string name, MapData data)
    {
        Id = id;
        Name = name;
        Data = data;
        Grid = new WalkGrid(data);
        BirthCell = Grid.IsWalkable(data.Birth) ? data.Birth
            : Grid.WalkableCells.Count > 0 ? Grid.WalkableCells[0]
            : throw new InvalidDataException($"map {name} has no walkable cell");
    }

    public int Id { get; }
    public string Name { get; }
    public MapData Data { get; }
    public WalkGrid Grid { get; }
    public int BirthCell { get; }
    public List<WorldActor> Actors { get; } = new();

    public IEnumerable<WorldActor> Players => Actors.Where(a => a.Kind == WorldActor.KindPlayer);
    public IEnumerable<WorldActor> Monsters => Actors.Where(a => a.Kind == WorldActor.KindMonster);

    /// <summary>Reads a map file written by the editor (one MapData record, nothing else).</summary>
    public static GameMap Load(int id, string file)
    {
        var data = new MapData();
        try { data.Unmarshal(mystream.VarData.Create(File.ReadAllBytes(file))); }
        catch (mystream.VarReadException e) { throw new InvalidDataException($"{file} is not a map file: {e.Message}", e); }
        return new GameMap(id, Path.GetFileNameWithoutExtension(file), data);
    }
}
