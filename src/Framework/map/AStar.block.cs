namespace Framework;

public static partial class AStar
{
#pragma warning disable CS8981 // the search node's name is part of the scripting interface
    /// <summary>One search node: a cell (x = column, y = row) with its costs and the node it was reached from.</summary>
    public sealed class block
#pragma warning restore CS8981
    {
        public int id;
        public int x;
        public int y;
        public int g;
        public int h;
        public int f;
        public block? parent;

        public block(int x, int y, int w)
        {
            this.x = x;
            this.y = y;
            id = x + y * w;
        }

        public bool Equal(block v) => x == v.x && y == v.y;
    }
}
