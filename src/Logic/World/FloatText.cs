using System.Numerics;
using Engine;

namespace Logic;

/// <summary>Numbers and words that rise from an actor and fade: damage, healing, level-ups.</summary>
public sealed class FloatText
{
    public const float LifeSeconds = 0.9f;

    private readonly Node node;
    private readonly TextLabel3D label;
    private readonly Vector3 from;
    private readonly Color color;
    private float age;

    public FloatText(Vector3 at, string text, Color color, float size = 0.55f)
    {
        node = new Node("FloatText");
        // A little to the side, so numbers of quick hits do not cover each other.
        from = at + new Vector3((Random.Shared.NextSingle() - 0.5f) * 0.6f, 0, 0);
        node.Position = from;
        label = node.AddComponent<TextLabel3D>();
        label.Billboard = true;
        label.FontSize = 56;
        label.LineHeight = size;
        label.Text = text;
        label.Color = color;
        this.color = color;
    }

    /// <summary>Moves the text on by <paramref name="dt"/> seconds; false once it is gone.</summary>
    public bool Tick(float dt)
    {
        if (!node.IsAlive) return false;
        age += dt;
        if (age >= LifeSeconds)
        {
            Node.Destroy(node);
            return false;
        }
        float t = age / LifeSeconds;
        node.Position = from + new Vector3(0, 1.2f * t, 0);
        label.Color = new Color(color.R, color.G, color.B, 1 - t * t);
        return true;
    }

    public void Destroy()
    {
        if (node.IsAlive) Node.Destroy(node);
    }
}
