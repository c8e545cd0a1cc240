/*
 * Checks the two ways of making node trees: instantiating a JSON template and cloning live nodes.
 * Spinner is the probe component; its members cover public, private, copied and uncopied state,
 * and it records when Awake and OnInstantiated ran. The tests compare the copies with their source
 * to see what is copied, what is shared and where references point.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Assets;

public sealed class Spinner : Component, IInstantiateHandler
{
    public float Speed = 1;
    public Node? Target { get; set; }
    public MeshRenderer? Body;
    public List<int> Steps = new();
    /// <summary>
    /// Private state takes part in cloning only because of the attribute; the clone test expects 42
    /// to arrive.
    /// </summary>
    [Copy] private int secret;
    [NoCopy] public int Transient;
    /// <summary>
    /// Starts at -1, so a test can tell a missing Awake from one that ran before Speed was set (1).
    /// </summary>
    public float SpeedSeenInAwake = -1;
    public bool Fixed;

    public int Secret { get => secret; init => secret = value; }
    /// <summary>
    /// Needed because an init accessor cannot be used on a component that AddComponent has already
    /// created.
    /// </summary>
    public void SetSecret(int v) => secret = v;

    protected override void Awake() => SpeedSeenInAwake = Speed;
    public void OnInstantiated() => Fixed = true;
}

public class TemplateTests
{
    /// <summary>
    /// The Spinner on the root refers to nodes declared further down, by path from the root, so
    /// references can only be resolved once the children exist.
    /// </summary>
    private const string Json = """
    { "name": "Root", "position": [1, 2, 3], "rotation": [0, 90, 0],
      "components": [ { "type": "Spinner", "Speed": 4.5, "Target": { "$node": "Arm/Hand" },
                        "Body": { "$component": "Arm", "type": "MeshRenderer" }, "Steps": [1, 2] } ],
      "children": [
        { "name": "Arm", "layer": 3, "components": [ { "type": "MeshRenderer", "Mesh": "Cube", "Material": { "color": "#FF0000" } } ],
          "children": [ { "name": "Hand", "active": false } ] } ] }
    """;

    [Fact]
    public void Json_template_instantiates_with_values_set_before_awake_and_references_inside_the_copy()
    {
        using var host = HeadlessHost.Start();
        var template = new Template(ContentJson.ReadTemplate(Json));
        var a = template.Instantiate();
        var b = template.Instantiate();

        var spin = a.GetComponent<Spinner>()!;
        Assert.Equal(4.5f, spin.SpeedSeenInAwake);
        Assert.True(spin.Fixed);
        Assert.Same(a.Find("Arm/Hand"), spin.Target);
        Assert.Same(a.Find("Arm")!.GetComponent<MeshRenderer>(), spin.Body);
        Assert.False(a.Find("Arm/Hand")!.ActiveSelf);
        Assert.Equal(3, a.Find("Arm")!.Layer);
        Assert.Equal(new Vector3(1, 2, 3), a.LocalPosition);

        // Each instance has its own material and list: tinting one leaves the other alone.
        a.Find("Arm")!.GetComponent<MeshRenderer>()!.Material.Color = Color.Blue;
        // Two instances are needed here: changes to the first must not reach the material or the
        // list of the second, while the mesh stays one shared object.
        spin.Steps.Add(9);
        Assert.Equal(Color.Red, b.Find("Arm")!.GetComponent<MeshRenderer>()!.Material.Color);
        Assert.Equal(new[] { 1, 2 }, b.GetComponent<Spinner>()!.Steps);
        Assert.Same(a.Find("Arm")!.GetComponent<MeshRenderer>()!.Mesh, b.Find("Arm")!.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void Cloning_a_live_tree_copies_marked_state_and_remaps_inner_references_only()
    {
        using var host = HeadlessHost.Start();
        var outside = new Node("Outside");
        var src = new Node("Src");
        var child = new Node("Child");
        child.SetParent(src, false);
        var s = src.AddComponent<Spinner>();
        s.Speed = 7; s.Target = child; s.Transient = 5; s.SetSecret(42);
        var other = child.AddComponent<Spinner>();
        // This target lies outside the cloned tree, so the clone must keep pointing at the same
        // node, whereas Src's reference to Child must move to the copied child.
        other.Target = outside;
        other.Enabled = false;

        var copy = NodeCloner.Clone(src);
        var cs = copy.GetComponent<Spinner>()!;
        Assert.Equal(7, cs.Speed);
        Assert.Same(copy.Find("Child"), cs.Target);
        // The source holds 5; the copy keeps the field's default.
        Assert.Equal(0, cs.Transient);
        Assert.Equal(42, cs.Secret);
        var co = copy.Find("Child")!.GetComponent<Spinner>()!;
        Assert.Same(outside, co.Target);
        Assert.False(co.Enabled);
    }

    /// <summary>
    /// Each fragment is what the author of the content needs to find the mistake: the unknown type,
    /// the unknown member, or the expected value type (Single is the .NET name of float). All fail
    /// while reading, before any node is instantiated.
    /// </summary>
    [Theory]
    [InlineData("""{ "components": [ { "type": "NoSuchComponent" } ] }""", "NoSuchComponent")]
    [InlineData("""{ "components": [ { "type": "Spinner", "Nope": 1 } ] }""", "Nope")]
    [InlineData("""{ "components": [ { "type": "Spinner", "Speed": "fast" } ] }""", "Single")]
    [InlineData("""{ "name": "x", "wat": 1 }""", "wat")]
    [InlineData("""{ "name": """, "Bad JSON")]
    public void Bad_template_text_fails_with_a_message_naming_the_problem(string json, string fragment)
    {
        using var host = HeadlessHost.Start();
        var e = Assert.Throws<ContentException>(() => ContentJson.ReadTemplate(json));
        Assert.Contains(fragment, e.Message);
    }
}
