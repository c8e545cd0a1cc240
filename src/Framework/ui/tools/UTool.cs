using System.Numerics;
using Engine;

namespace Framework;

/// <summary>Operations on scene nodes: children, parents, lookup, copies, offsets and layers.</summary>
public static partial class UTool
{
    /// <summary>Destroys every child of <paramref name="node"/>, last first (at the end of the frame).</summary>
    public static void ClearChild(Node node)
    {
        for (int i = node.ChildCount - 1; i >= 0; i--) Node.Destroy(node.GetChild(i));
    }

    /// <summary>
    /// Moves <paramref name="dom"/> under <paramref name="parent"/> when it is elsewhere, else (with
    /// <paramref name="isMoveToTop"/>) makes it the last child; <paramref name="isResetPos"/> zeroes its local transform.
    /// </summary>
    public static void SetParent(Node dom, Node? parent, bool isMoveToTop = true, bool isResetPos = true)
    {
        if (dom.Parent != parent) dom.SetParent(parent, false);
        else if (isMoveToTop && parent != null) dom.SetSiblingIndex(parent.ChildCount - 1);
        if (!isResetPos) return;
        dom.LocalPosition = Vector3.Zero;
        dom.LocalRotation = Quaternion.Identity;
        dom.LocalScale = Vector3.One;
    }

    /// <summary>The node's <typeparamref name="T"/>, added when missing.</summary>
    public static T AddComponent<T>(Node node) where T : Component, new() => node.GetComponent<T>() ?? node.AddComponent<T>();

    /// <summary>The same on the child at <paramref name="name"/>; null (logged) when there is no such child.</summary>
    public static T? AddComponent<T>(Node node, string name) where T : Component, new()
    {
        var child = FindChild(node, name);
        return child == null ? null : AddComponent<T>(child);
    }

    /// <summary>
    /// "" or null gives <paramref name="node"/> itself; a null node searches the scene by name;
    /// otherwise a path of descendants. A miss is logged.
    /// </summary>
    public static Node? FindChild(Node? node, string? name)
    {
        if (string.IsNullOrEmpty(name)) return node;
        var found = node == null ? Node.FindGlobal(name) : node.Find(name);
        if (found == null) Loger.Error("Not Find Child:" + name + "    Trans:" + (node?.Name ?? ""));
        return found;
    }

    /// <summary>A copy of the node under the same parent with the same local transform.</summary>
    public static Node Copy(Node node)
    {
        var copy = NodeCloner.Clone(node, node.Parent);
        copy.LocalPosition = node.LocalPosition;
        copy.LocalRotation = node.LocalRotation;
        copy.LocalScale = node.LocalScale;
        return copy;
    }

    public static Node Offset(Node node, Vector3 offset)
    {
        node.LocalPosition += offset;
        return node;
    }

    /// <summary>True when <paramref name="node"/> is <paramref name="parent"/> or lies below it.</summary>
    public static bool IsMyOrParent(Node? node, Node? parent)
    {
        if (parent == null) return false;
        for (var n = node; n != null; n = n.Parent) if (n == parent) return true;
        return false;
    }

    /// <summary>Sets the layer of the node and all its descendants.</summary>
    public static void ChangeLayer(Node node, int layer)
    {
        foreach (var n in node.SelfAndDescendants()) n.Layer = layer;
    }
}
