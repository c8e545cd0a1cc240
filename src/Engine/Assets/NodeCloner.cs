using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copies of node trees. Rule for component state: every public instance field that is not
/// read-only and every public instance property with a public getter and setter is copied, plus
/// members marked <see cref="CopyAttribute"/>, minus those marked <see cref="NoCopyAttribute"/>;
/// members of <see cref="Component"/> itself are not, except <c>Enabled</c>. Values: value types
/// and strings as they are; references to nodes and components inside the copied tree point to
/// their copies (outside it, to the same object); materials are copied so instances can be tinted
/// alone; arrays and lists are copied element by element with the same rule; every other
/// reference (meshes, textures, clips...) is shared.
/// </summary>
public static class NodeCloner
{
    private static readonly Dictionary<Type, MemberInfo[]> MemberCache = new();

    /// <summary>A live copy of <paramref name="source"/> and its subtree under <paramref name="parent"/> (or at the root).</summary>
    public static Node Clone(Node source, Node? parent = null) => Build(Capture(source), parent);

    /// <summary>The members copied for a component type, in declaration order (base types first).</summary>
    public static MemberInfo[] CopiedMembers(Type type)
    {
        lock (MemberCache)
        {
            if (MemberCache.TryGetValue(type, out var m)) return m;
            var list = new List<MemberInfo>();
            var chain = new Stack<Type>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Push(t);
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var t in chain)
            {
                foreach (var f in t.GetFields(flags))
                {
                    if (f.IsDefined(typeof(NoCopyAttribute)) || f.IsInitOnly || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                    if (f.IsPublic || f.IsDefined(typeof(CopyAttribute))) list.Add(f);
                }
                foreach (var p in t.GetProperties(flags))
                {
                    if (p.IsDefined(typeof(NoCopyAttribute)) || p.GetIndexParameters().Length > 0) continue;
                    var get = p.GetGetMethod(true); var set = p.GetSetMethod(true);
                    if (get == null || set == null) continue;
                    if ((get.IsPublic && set.IsPublic) || p.IsDefined(typeof(CopyAttribute))) list.Add(p);
                }
            }
            m = list.ToArray();
            MemberCache[type] = m;
            return m;
        }
    }

    /// <summary>Finds a copied member by name, ignoring case.</summary>
    public static MemberInfo? FindMember(Type type, string name)
    {
        foreach (var m in CopiedMembers(type))
            if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) return m;
        return null;
    }

    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    // ---- live tree -> data ----

    /// <summary>A data snapshot of a live subtree (values copied by the rule above).</summary>
    public static TemplateNode Capture(Node source)
    {
        var nodes = source.SelfAndDescendants().Where(n => n.IsAlive).ToList();
        var index = new Dictionary<Node, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < nodes.Count; i++) index[nodes[i]] = i;
        return CaptureNode(source, index);
    }

    private static TemplateNode CaptureNode(Node n, Dictionary<Node, int> index)
    {
        var t = new TemplateNode
        {
            Name = n.Name, Active = n.ActiveSelf, Layer = n.Layer, Tag = n.Tag,
            Position = n.LocalPosition, Rotation = n.LocalRotation, Scale = n.LocalScale,
        };
        foreach (var c in n.Components)
        {
            if (!c.IsAlive) continue;
            var tc = new TemplateComponent(c.GetType()) { Enabled = c.Enabled };
            foreach (var m in CopiedMembers(c.GetType()))
                tc.Values.Add(new(m.Name, CaptureValue(GetValue(m, c), index)));
            t.Components.Add(tc);
        }
        foreach (var child in n.Children)
            if (child.IsAlive) t.Children.Add(CaptureNode(child, index));
        return t;
    }

    private static object? CaptureValue(object? v, Dictionary<Node, int> index)
    {
        switch (v)
        {
            case Node node when index.TryGetValue(node, out var i): return new TemplateNodeRef(i);
            case Component comp when comp.IsAlive && index.TryGetValue(comp.Node, out var ni):
                return new TemplateComponentRef(ni, comp.Node.Components.Where(c => c.IsAlive).ToList().IndexOf(comp));
            case Material mat: return new Material(mat);
            case Array arr:
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int k = 0; k < arr.Length; k++) copy.SetValue(CaptureElement(arr.GetValue(k), index), k);
                return copy;
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var l = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list) l.Add(CaptureElement(e, index));
                return l;
            default: return v;
        }
    }

    // Elements of collections cannot hold reference markers (the element type is fixed), so
    // node and component elements are shared rather than remapped.
    private static object? CaptureElement(object? e, Dictionary<Node, int> index) => e is Material m ? new Material(m) : e;

    // ---- data -> live tree ----

    /// <summary>Builds a live tree from template data under <paramref name="parent"/> (or at the root of the active scene).</summary>
    public static Node Build(TemplateNode root, Node? parent = null)
    {
        var nodes = new List<Node>();
        var comps = new List<List<Component>>();
        var data = new List<TemplateNode>();
        // The root is built inactive so no component wakes before its members are set.
        var top = new Node(root.Name);
        top.SetActive(false);
        try
        {
            BuildNode(root, top, nodes, comps, data);
            for (int i = 0; i < data.Count; i++)
            {
                var td = data[i];
                for (int k = 0; k < td.Components.Count; k++)
                {
                    var tc = td.Components[k];
                    var c = comps[i][k];
                    foreach (var (name, value) in tc.Values)
                    {
                        var m = FindMember(tc.Type, name);
                        if (m == null) continue;
                        SetValue(m, c, BuildValue(value, nodes, comps));
                    }
                    c.Enabled = tc.Enabled;
                }
            }
            foreach (var list in comps)
                foreach (var c in list)
                    if (c is IInstantiateHandler h)
                    {
                        try { h.OnInstantiated(); } catch (Exception e) { Log.Exception(e); }
                    }
        }
        catch
        {
            Node.DestroyImmediate(top);
            throw;
        }
        if (parent != null) top.SetParent(parent, false);
        top.SetActive(root.Active);
        return top;
    }

    private static void BuildNode(TemplateNode t, Node n, List<Node> nodes, List<List<Component>> comps, List<TemplateNode> data)
    {
        n.Layer = t.Layer;
        n.Tag = t.Tag;
        n.LocalPosition = t.Position;
        n.LocalRotation = t.Rotation;
        n.LocalScale = t.Scale;
        if (nodes.Count > 0) n.SetActive(t.Active);
        nodes.Add(n);
        data.Add(t);
        var list = new List<Component>();
        comps.Add(list);
        foreach (var tc in t.Components) list.Add(n.AddComponent(tc.Type));
        foreach (var child in t.Children)
        {
            var cn = new Node(child.Name);
            cn.SetParent(n, false);
            BuildNode(child, cn, nodes, comps, data);
        }
    }

    private static object? BuildValue(object? v, List<Node> nodes, List<List<Component>> comps) => v switch
    {
        TemplateNodeRef r => r.NodeIndex >= 0 && r.NodeIndex < nodes.Count ? nodes[r.NodeIndex] : null,
        TemplateComponentRef r => r.NodeIndex >= 0 && r.NodeIndex < comps.Count && r.ComponentIndex >= 0 && r.ComponentIndex < comps[r.NodeIndex].Count
            ? comps[r.NodeIndex][r.ComponentIndex] : null,
        Material m => new Material(m),
        Array arr => CopyArray(arr),
        IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>) => CopyList(list),
        _ => v,
    };

    private static Array CopyArray(Array arr)
    {
        var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
        for (int k = 0; k < arr.Length; k++) copy.SetValue(arr.GetValue(k) is Material m ? new Material(m) : arr.GetValue(k), k);
        return copy;
    }

    private static IList CopyList(IList list)
    {
        var l = (IList)Activator.CreateInstance(list.GetType())!;
        foreach (var e in list) l.Add(e is Material m ? new Material(m) : e);
        return l;
    }

    private static object? GetValue(MemberInfo m, object target) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    private static void SetValue(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }
}
