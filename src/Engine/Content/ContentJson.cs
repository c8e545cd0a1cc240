/*
 * Parses JSON text into TemplateNode trees, and separately lists the asset names such a text
 * mentions. ReadTemplate and ReadScene hand each root element to ReadTree, which goes down through
 * ReadNode and ReadComponent and has Convert turn plain member values into objects. A reference to
 * a node or component may point at something not read yet, so it is queued on the way down and
 * filled in once its tree is complete. The class keeps no state between calls: resolver and queue
 * travel as parameters. Content the checks here reject raises ContentException, while an asset the
 * resolver cannot supply is only logged and left null.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads the template (".prefab") and scene (".scene") source format, a reviewable JSON text:
/// <code>
/// { "name": "Cube", "active": true, "layer": 0, "tag": "Untagged",
///   "position": [0, 1, 0], "rotation": [0, 90, 0], "scale": [1, 1, 1],
///   "components": [ { "type": "MeshRenderer", "enabled": true,
///                     "Mesh": "Cube", "Material": { "shader": "Standard", "color": [1, 0, 0, 1],
///                                                   "texture": { "$asset": "Assets/Res/Texture/stone.png" } } } ],
///   "children": [ ... ] }
/// </code>
/// A scene file is <c>{ "name": "town", "roots": [ node, ... ] }</c>. Component members are named
/// as in code (case ignored) and must be copied members (<see cref="NodeCloner"/>). Values:
/// numbers, booleans, strings, enum names, arrays of 2-4 numbers for vectors and colours (a
/// rotation of 3 is Euler degrees, of 4 a quaternion; a colour may also be "#RRGGBB[AA]"), a
/// primitive name for a mesh, an object for a material, <c>{"$asset": name}</c> for an asset
/// (resolved by the caller, typically in the loaded bundles), <c>{"$node": "path/below/root"}</c>
/// and <c>{"$component": "path", "type": "Name"}</c> for references inside the same tree
/// (path "" is the root), and arrays for arrays and lists.
/// </summary>
public static class ContentJson
{
    /// <summary>Finds an asset by name and wanted type; null when it is not available.</summary>
    public delegate Asset? AssetResolver(string name, Type type);

    /// <summary>
    /// Skip is the setting that lets comments through here: JsonDocument has no way to represent
    /// them and refuses Allow.
    /// </summary>
    private static readonly JsonDocumentOptions DocOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static TemplateNode ReadTemplate(string json, AssetResolver? resolver = null)
    {
        // The document is disposed on return, so the tree must hold converted values only, never a
        // JsonElement or a lazy query over one.
        using var doc = Parse(json);
        return ReadTree(doc.RootElement, resolver);
    }

    /// <summary>A scene file: its name and root trees.</summary>
    public static (string Name, List<TemplateNode> Roots) ReadScene(string json, AssetResolver? resolver = null)
    {
        using var doc = Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException("A scene file must hold a JSON object.");
        // A missing or null name gives an empty string, which AssetDecoder replaces with the
        // file's short name.
        var name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        var roots = new List<TemplateNode>();
        // Each root is read as a tree of its own, so a reference path cannot lead from one root
        // into another. Without "roots" the scene is empty.
        if (root.TryGetProperty("roots", out var r))
            foreach (var e in r.EnumerateArray()) roots.Add(ReadTree(e, resolver));
        return (name, roots);
    }

    /// <summary>Every <c>$asset</c> name a template or scene text refers to (the content builder's dependency scan).</summary>
    public static List<string> AssetReferences(string json)
    {
        using var doc = Parse(json);
        var list = new List<string>();
        Scan(doc.RootElement, list);
        return list;
    }

    /// <summary>
    /// Works on the raw JSON without looking at member types, so a name is found at any depth.
    /// Names are listed in document order and repeats are kept. An asset given as a bare string is
    /// not listed, since nothing in the text marks it as one.
    /// </summary>
    private static void Scan(JsonElement e, List<string> list)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "$asset" && p.Value.ValueKind == JsonValueKind.String) list.Add(p.Value.GetString()!);
                else Scan(p.Value, list);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var x in e.EnumerateArray()) Scan(x, list);
    }

    private static JsonDocument Parse(string json)
    {
        try { return JsonDocument.Parse(json, DocOptions); }
        catch (JsonException e) { throw new ContentException("Bad JSON: " + e.Message, e); }
    }

    // References inside a tree are resolved after the whole tree is read, by path.
    private sealed class PendingRef
    {
        public required TemplateComponent Owner;
        /// <summary>
        /// Position of the null placeholder in Owner.Values. It stays valid because that list is
        /// only appended to until the references are resolved.
        /// </summary>
        public required int ValueIndex;
        public required string Path;
        /// <summary>
        /// Null means the reference is to the node itself, otherwise the short or full type name of
        /// a component on it.
        /// </summary>
        public string? ComponentType;
        public required TemplateNode Root;
    }

    private static TemplateNode ReadTree(JsonElement e, AssetResolver? resolver)
    {
        var pending = new List<PendingRef>();
        var root = ReadNode(e, resolver, pending, null);
        // Has to wait for the whole tree: a path may lead to a later sibling, and the stored index
        // counts nodes over the complete tree.
        foreach (var p in pending) ResolveRef(root, p);
        return root;
    }

    private static TemplateNode ReadNode(JsonElement e, AssetResolver? resolver, List<PendingRef> pending, TemplateNode? root)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException("A node must be a JSON object.");
        var node = new TemplateNode();
        // Only the top call passes null, so the top node becomes the root that all nodes below it
        // receive.
        root ??= node;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": node.Name = p.Value.GetString() ?? "Node"; break;
                case "active": node.Active = p.Value.GetBoolean(); break;
                case "layer": node.Layer = ReadLayer(p.Value); break;
                case "tag": node.Tag = p.Value.GetString() ?? "Untagged"; break;
                // Convert gives a boxed struct even for a JSON null, so this unboxing cast never
                // meets null.
                case "position": node.Position = (Vector3)Convert(p.Value, typeof(Vector3), resolver)!; break;
                case "rotation": node.Rotation = (Quaternion)Convert(p.Value, typeof(Quaternion), resolver)!; break;
                case "scale": node.Scale = (Vector3)Convert(p.Value, typeof(Vector3), resolver)!; break;
                case "components":
                    foreach (var c in p.Value.EnumerateArray()) node.Components.Add(ReadComponent(c, resolver, pending, root));
                    break;
                case "children":
                    foreach (var c in p.Value.EnumerateArray()) node.Children.Add(ReadNode(c, resolver, pending, root));
                    break;
                // Node property names must match in exact case, and an unknown one stops the read
                // so that a typing error is not silently dropped. The message shows the default
                // node name if "name" comes later in the object.
                default: throw new ContentException($"Unknown node property '{p.Name}' in '{node.Name}'.");
            }
        }
        return node;
    }

    /// <summary>
    /// A number is used as it stands, without a lookup; a string must be a name Layers knows.
    /// </summary>
    private static int ReadLayer(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number) return v.GetInt32();
        var name = v.GetString() ?? "";
        var layer = Layers.NameToLayer(name);
        if (layer < 0) throw new ContentException($"Unknown layer '{name}'.");
        return layer;
    }

    private static TemplateComponent ReadComponent(JsonElement e, AssetResolver? resolver, List<PendingRef> pending, TemplateNode root)
    {
        // Looked up ahead of the loop because the type decides how every other property is read;
        // "type" may therefore stand anywhere in the object.
        if (!e.TryGetProperty("type", out var typeName) || typeName.GetString() is not { } tn)
            throw new ContentException("A component needs a \"type\".");
        var type = ComponentTypes.Resolve(tn) ?? throw new ContentException($"Unknown component type '{tn}'.");
        var tc = new TemplateComponent(type);
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type") continue;
            if (p.Name == "enabled") { tc.Enabled = p.Value.GetBoolean(); continue; }
            var m = NodeCloner.FindMember(type, p.Name) ?? throw new ContentException($"{type.Name} has no copied member '{p.Name}'.");
            // The kind is tested first because TryGetProperty throws on anything but an object. If
            // both keys are present, "$node" supplies the path.
            if (p.Value.ValueKind == JsonValueKind.Object && (p.Value.TryGetProperty("$node", out var np) || p.Value.TryGetProperty("$component", out np)))
            {
                // An explicit "type" wins, even beside "$node"; otherwise "$node" means the node
                // itself and "$component" falls back on the member's declared type. ResolveRef
                // compares exact type names, so a member declared as a base class needs an
                // explicit "type" to reach a derived component.
                pending.Add(new PendingRef
                {
                    Owner = tc, ValueIndex = tc.Values.Count, Path = np.GetString() ?? "", Root = root,
                    ComponentType = p.Value.TryGetProperty("type", out var ct) ? ct.GetString() : p.Value.TryGetProperty("$node", out _) ? null : NodeCloner.MemberType(m).Name,
                });
                // Holds the slot that ValueIndex was just taken from. It must be added after the
                // count is read, or the index would be one too high.
                tc.Values.Add(new(m.Name, null));
                continue;
            }
            // Stores the name as declared in code, not as spelled in the file.
            tc.Values.Add(new(m.Name, Convert(p.Value, NodeCloner.MemberType(m), resolver)));
        }
        return tc;
    }

    /// <summary>
    /// Follows the path by child names, starting below the root: "Arm/Hand" takes the root's first
    /// child "Arm", then its first child "Hand". Empty parts are dropped, so "" stays at the root
    /// and "/Arm/" equals "Arm".
    /// </summary>
    private static void ResolveRef(TemplateNode root, PendingRef p)
    {
        var all = root.SelfAndDescendants().ToList();
        var target = root;
        foreach (var part in p.Path.Split('/', StringSplitOptions.RemoveEmptyEntries))
            target = target.Children.FirstOrDefault(c => c.Name == part) ?? throw new ContentException($"No node '{p.Path}' in the template.");
        // The index is a position in SelfAndDescendants order and means something only to code
        // that walks the tree in that same order.
        var ni = all.IndexOf(target);
        object value = new TemplateNodeRef(ni);
        if (p.ComponentType != null)
        {
            var ci = target.Components.FindIndex(c => c.Type.Name == p.ComponentType || c.Type.FullName == p.ComponentType);
            if (ci < 0) throw new ContentException($"No component {p.ComponentType} on '{p.Path}'.");
            value = new TemplateComponentRef(ni, ci);
        }
        var kv = p.Owner.Values[p.ValueIndex];
        p.Owner.Values[p.ValueIndex] = new(kv.Key, value);
    }

    /// <summary>Converts a JSON value to a member type.</summary>
    public static object? Convert(JsonElement v, Type type, AssetResolver? resolver)
    {
        // The JsonElement getters throw these types for a wrong kind or a number out of range. A
        // ContentException from deeper down does not match the filter and keeps its more exact
        // message. Nested items go through ConvertCore, so the text quoted is the whole outer
        // value.
        try { return ConvertCore(v, type, resolver); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            throw new ContentException($"Value {v.GetRawText()} does not fit {type.Name}.", e);
        }
    }

    private static object? ConvertCore(JsonElement v, Type type, AssetResolver? resolver)
    {
        // Must come before the Nullable type is unwrapped: null for int gives 0, but for int?
        // CreateInstance returns null, as wanted.
        if (v.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null) type = nullable;
        if (type == typeof(string)) return v.GetString();
        if (type == typeof(bool)) return v.GetBoolean();
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(long)) return v.GetInt64();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        if (type == typeof(byte)) return v.GetByte();
        // Names ignore case. A number is not checked against the defined values, so combined flags
        // can be written as one.
        if (type.IsEnum)
            return v.ValueKind == JsonValueKind.String ? Enum.Parse(type, v.GetString()!, ignoreCase: true) : Enum.ToObject(type, v.GetInt64());
        if (type == typeof(Vector2)) { var f = Floats(v, 2, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, 3, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            var f = Floats(v, 3, 4);
            // Four numbers are x, y, z, w and are scaled to unit length: [0, 0, 0, 2] becomes (0,
            // 0, 0, 1).
            return f.Length == 3 ? MathUtil.FromEuler(new Vector3(f[0], f[1], f[2])) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (type == typeof(Color)) return ReadColor(v);
        if (type == typeof(Rect)) { var f = Floats(v, 4, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Mesh))
        {
            var name = v.GetString() ?? "";
            try { return Primitives.Get(name); }
            catch (ArgumentException e) { throw new ContentException($"Unknown primitive mesh '{name}'.", e); }
        }
        if (type == typeof(Material)) return ReadMaterial(v, resolver);
        // Stays below Mesh and Material so that those keep their own forms, a primitive name and
        // an inline object, instead of being looked up as assets.
        if (typeof(Asset).IsAssignableFrom(type)) return ReadAssetRef(v, type, resolver);
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            // Collected first because the array needs its length up front; the element type is
            // known only at run time, hence CreateInstance and SetValue.
            var items = v.EnumerateArray().Select(x => ConvertCore(x, et, resolver)).ToList();
            var arr = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        // Matches List<T> itself only; a member declared as an interface such as IReadOnlyList<T>
        // ends at the throw below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var x in v.EnumerateArray()) list.Add(ConvertCore(x, et, resolver));
            return list;
        }
        throw new ContentException($"Members of type {type.Name} cannot be set from content.");
    }

    /// <summary>
    /// Both bounds are inclusive. A non-number item makes GetSingle throw, which Convert reports as
    /// a value that does not fit.
    /// </summary>
    private static float[] Floats(JsonElement v, int min, int max)
    {
        var f = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (f.Length < min || f.Length > max) throw new ContentException($"Expected {min}-{max} numbers, got {v.GetRawText()}.");
        return f;
    }

    private static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!.TrimStart('#');
            if (s.Length is not (6 or 8)) throw new ContentException($"Bad colour '{v.GetString()}'.");
            // Reads two hex digits at i: "#FF8000" loses its "#" and gives 255, 128, 0, with alpha
            // 255. System.Convert is written out because plain Convert is this class's own method.
            byte B(int i) => System.Convert.ToByte(s.Substring(i, 2), 16);
            return Color.FromBytes(B(0), B(2), B(4), s.Length == 8 ? B(6) : (byte)255);
        }
        var f = Floats(v, 3, 4);
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    /// <summary>
    /// Builds a new Material at each call, so components with identical JSON do not share one.
    /// </summary>
    private static Material ReadMaterial(JsonElement v, AssetResolver? resolver)
    {
        var m = new Material();
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "shader": m.Shader = p.Value.GetString() ?? "Standard"; break;
                case "name": m.Name = p.Value.GetString() ?? "Material"; break;
                case "color": m.Color = ReadColor(p.Value); break;
                // The cast relies on the resolver returning the type it was asked for; null passes
                // and leaves the material without a texture.
                case "texture": m.MainTexture = (Texture2D?)ReadAssetRef(p.Value, typeof(Texture2D), resolver); break;
                case "floats": foreach (var f in p.Value.EnumerateObject()) m.SetFloat(f.Name, f.Value.GetSingle()); break;
                case "colors": foreach (var c in p.Value.EnumerateObject()) m.SetColor(c.Name, ReadColor(c.Value)); break;
                default: throw new ContentException($"Unknown material property '{p.Name}'.");
            }
        }
        return m;
    }

    private static Asset? ReadAssetRef(JsonElement v, Type type, AssetResolver? resolver)
    {
        // Takes a bare name or an object with "$asset". ConvertCore deals with a null member
        // before this, but a null "texture" in a material does arrive here and is refused.
        string? name = v.ValueKind == JsonValueKind.String ? v.GetString()
            : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("$asset", out var a) ? a.GetString() : null;
        if (name == null) throw new ContentException($"Expected an asset reference, got {v.GetRawText()}.");
        // Without a resolver every reference counts as missing, so the read still succeeds, with a
        // warning for each.
        var asset = resolver?.Invoke(name, type);
        // A missing dependency leaves the member empty, as a texture whose bundle is not loaded would.
        if (asset == null) Log.Warning("Missing asset reference: " + name);
        return asset;
    }
}
