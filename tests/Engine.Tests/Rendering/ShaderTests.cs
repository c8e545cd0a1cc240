/*
 * Checks how shader names turn into shaders and how materials use them. Find looks up registered
 * names and answers null for others, while a material's ResolveShader falls back on a guess from
 * the name. The registry is static, so what one test registers can be seen by the rest.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class ShaderTests
{
    [Theory]
    [InlineData("Standard", true, false)]
    [InlineData("Unlit/Color", false, false)]
    [InlineData("Unlit/Texture", false, false)]
    [InlineData("Transparent", true, true)]
    [InlineData("Sprites/Default", false, true)]
    public void Built_in_shaders_are_found_by_name_with_their_kind(string name, bool lit, bool blended)
    {
        var s = Shader.Find(name);
        Assert.NotNull(s);
        Assert.Equal((name, lit, blended), (s!.Name, s.Lit, s.Blended));
        // Repeated lookups must return the same instance, not an equal copy.
        Assert.Same(s, Shader.Find(name));
    }

    /// <summary>
    /// The lower-case entry shows that lookup is case-sensitive, since "Unlit/Color" is a built-in
    /// name.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Custom/Water")]
    [InlineData("unlit/color")]
    public void Unknown_names_find_nothing(string? name) => Assert.Null(Shader.Find(name));

    [Theory]
    [InlineData("Unlit/Whatever", false, false)]
    [InlineData("Legacy/Transparent/Diffuse", true, true)]
    [InlineData("UI/Default", false, true)]
    [InlineData("Mobile/Diffuse", true, false)]
    public void Materials_on_unregistered_shaders_are_drawn_by_the_names_usual_meaning(string name, bool lit, bool blended)
    {
        // The kind is worked out from the name: "Legacy/Transparent/Diffuse" comes out lit and
        // blended, "UI/Default" unlit and blended. The guess must not register the name, which the
        // last assert checks.
        var s = new Material(name).ResolveShader();
        Assert.Equal((lit, blended), (s.Lit, s.Blended));
        Assert.Null(Shader.Find(name));
    }

    [Fact]
    public void Registered_names_are_found_afterwards()
    {
        // The registration is not undone here, so pick a name that no other test expects to be
        // missing.
        Shader.Register(new Shader("Tests/Glass", lit: true, blended: true));
        Assert.True(Shader.Find("Tests/Glass")!.Blended);
        Assert.Throws<ArgumentException>(() => new Shader(" ", true, false));
    }

    [Fact]
    public void A_material_copy_keeps_texture_tiling_and_effect_properties_apart_from_the_original()
    {
        var tex = new Texture2D(2, 2);
        var m = new Material(Shader.TransparentName) { MainTexture = tex, MainTextureScale = new(4, 2) };
        m.SetFloat("_Hit", 1);
        var copy = new Material(m);
        // Changes go to the copy after it is made; the original must still read 1 and the default
        // white.
        copy.SetFloat("_Hit", 0);
        copy.Color = Color.Red;
        Assert.Same(tex, copy.MainTexture);
        Assert.Equal(new System.Numerics.Vector2(4, 2), copy.MainTextureScale);
        Assert.Equal(1, m.GetFloat("_Hit"));
        Assert.Equal(Color.White, m.Color);
    }
}
