using System.Globalization;
using System.Text.Json.Nodes;

namespace Content.Actors;

/// <summary>
/// A tiny builder of template nodes in the template source format: named nodes with a
/// placement, a primitive mesh and a colour, so the sample models read like a parts list.
/// </summary>
public sealed class Model
{
    private readonly JsonObject _json = new();
    private readonly JsonArray _children = new();
    private readonly JsonArray _components = new();

    public Model(string name, float x = 0, float y = 0, float z = 0)
    {
        _json["name"] = name;
        _json["position"] = Vec(x, y, z);
        _json["components"] = _components;
        _json["children"] = _children;
    }

    public static JsonArray Vec(params float[] v)
    {
        var a = new JsonArray();
        foreach (var f in v) a.Add(MathF.Round(f, 4));
        return a;
    }

    public Model Rot(float x, float y, float z) { _json["rotation"] = Vec(x, y, z); return this; }
    public Model Scale(float x, float y, float z) { _json["scale"] = Vec(x, y, z); return this; }
    public Model Layer(string layer) { _json["layer"] = layer; return this; }
    public Model Inactive() { _json["active"] = false; return this; }

    /// <summary>A child node, returned for chaining its own children.</summary>
    public Model Child(string name, float x = 0, float y = 0, float z = 0)
    {
        var c = new Model(name, x, y, z);
        _children.Add(c._json);
        return c;
    }

    /// <summary>A child that only shows a mesh: a primitive at a place, rotation and size, lit and coloured.</summary>
    public Model Part(string name, string mesh, string color, (float x, float y, float z) at, (float x, float y, float z) size,
        (float x, float y, float z)? rot = null, string shader = "Standard")
    {
        var c = Child(name, at.x, at.y, at.z).Scale(size.x, size.y, size.z);
        if (rot is { } r) c.Rot(r.x, r.y, r.z);
        c.Mesh(mesh, color, shader);
        return c;
    }

    public Model Mesh(string mesh, string color, string shader = "Standard")
    {
        _components.Add(new JsonObject
        {
            ["type"] = "MeshRenderer",
            ["Mesh"] = mesh,
            ["Material"] = new JsonObject { ["shader"] = shader, ["color"] = color },
        });
        return this;
    }

    public Model Component(JsonObject component)
    {
        _components.Add(component);
        return this;
    }

    public Model Animator(string controllerAsset) => Component(new JsonObject
    {
        ["type"] = "Animator",
        ["ControllerSource"] = new JsonObject { ["$asset"] = controllerAsset },
    });

    internal JsonObject Json => _json;

    public string ToJson() => _json.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });

    /// <summary>Colour text "#RRGGBB".</summary>
    public static string Hex(int rgb) => "#" + rgb.ToString("X6", CultureInfo.InvariantCulture);
}
