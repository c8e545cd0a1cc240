using System.Numerics;
using Engine;
using Widgets;

namespace Framework;

// Scene-node and UI-tree helpers, and the node forms of the horizontal distances.
public static partial class GTool
{
    /// <summary>
    /// The first descendant named <paramref name="name"/>, depth first with the children taken
    /// from the last to the first (each child, then its subtree, before the child in front of it); null when none.
    /// </summary>
    public static Node? FindChild(Node? node, string name)
    {
        if (node == null) return null;
        for (int i = node.ChildCount - 1; i >= 0; i--)
        {
            var c = node.GetChild(i);
            if (c.Name == name) return c;
            var found = FindChild(c, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Sets the layer of the node and all its descendants.</summary>
    public static void ChangeChildLayer(Node node, int layer)
    {
        foreach (var n in node.SelfAndDescendants()) n.Layer = layer;
    }

    /// <summary>Removes and disposes every child of a UI component, last first.</summary>
    public static void FuiClearChild(UIComponent? box)
    {
        if (box == null || box.IsDisposed) return;
        for (int i = box.NumChildren - 1; i >= 0; i--)
        {
            var c = box.GetChildAt(i);
            box.RemoveChild(c);
            c.Dispose();
        }
    }

    private static Vector2 Flat(Node n)
    {
        var p = n.Position;
        return new Vector2(p.X, p.Z);
    }

    /// <summary>Squared horizontal distance between two nodes (x and z of their world positions).</summary>
    public static float GetSqrManitude(Node a, Node b)
    {
        var pa = Flat(a); var pb = Flat(b);
        return GetSqrManitude(pa.X, pa.Y, pb.X, pb.Y);
    }

    /// <summary>Squared horizontal distance between (x1, y1) and a node (x and z of its world position).</summary>
    public static float GetSqrManitude(float x1, float y1, Node b)
    {
        var pb = Flat(b);
        return GetSqrManitude(x1, y1, pb.X, pb.Y);
    }

    public static bool MagnitudeLt(Node a, Node b, float max) => GetSqrManitude(a, b) < max * max;

    public static bool MagnitudeLt(float x1, float y1, Node b, float max) => GetSqrManitude(x1, y1, b) < max * max;
}
