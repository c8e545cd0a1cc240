/*
 * Builds four-legged models from a set of proportions and colours, and the controller that moves
 * them. Build hangs neck, legs and tail on a Torso joint; Motions drives the same joints by path
 * and repeats their rest height and angles, because curves hold absolute values. Both must
 * therefore be given the same Look, and a rest angle changed in one must be changed in the other.
 * The Wolf flag picks between two variants of head, back and posture.
 */
using static Content.Actors.Clip;

namespace Content.Actors;

/// <summary>Four-legged models: the riding horse (with its saddle point "back") and the wolf.</summary>
public static class Quadruped
{
    /// <summary>
    /// Height is that of the Torso centre, and most part sizes are fractions of Width and Length.
    /// Wolf chooses the variant with ruff, spikes and a jaw over the one with saddle and bridle;
    /// Spider sets it too and so shares that head, jaw and set of four legs.
    /// </summary>
    public sealed record Look(float Height, float Length, float Width, float Leg, string Coat, string Dark, string Accent, bool Wolf);

    public static readonly Look Horse = new(1.0f, 1.2f, 0.46f, 0.8f, "#8B5A2B", "#2B1B10", "#A82828", false);
    public static readonly Look Wolf = new(0.62f, 0.9f, 0.34f, 0.5f, "#6E7077", "#2E3036", "#E83A2A", true);
    /// <summary>The sample game's poison spider: low, wide and dark, with green eyes.</summary>
    public static readonly Look Spider = new(0.42f, 0.62f, 0.62f, 0.34f, "#3C2C4E", "#1A1024", "#6CFF3A", true);

    public static Model Build(string name, Look k, string controller)
    {
        var root = new Model(name).Layer("Actor").Animator(controller);
        var torso = root.Child("Torso", 0, k.Height, 0);
        // The 90 degree turn lays the capsule along z, so its y size becomes the body length and
        // its z size the vertical thickness.
        torso.Part("Barrel", "Capsule", k.Coat, (0, 0, 0), (k.Width, k.Length * 0.5f, k.Width * 1.1f), (90, 0, 0));
        torso.Part("Belly", "Capsule", k.Wolf ? "#A9ABB0" : "#A0703C", (0, -0.08f, 0), (k.Width * 0.8f, k.Length * 0.42f, k.Width * 0.9f), (90, 0, 0));
        if (!k.Wolf)
        {
            // Half the barrel's vertical thickness, 1.1 × Width / 2, is this 0.55 × Width, so the
            // node sits on top of the barrel. Looks with Wolf set have no "back" node.
            var back = torso.Child("back", 0, k.Width * 0.55f, -0.05f);
            back.Part("Saddle", "Cube", k.Accent, (0, -0.03f, 0), (k.Width * 0.95f, 0.07f, 0.46f));
            back.Part("Trim", "Cube", "#E8C547", (0, -0.02f, 0.24f), (k.Width * 0.9f, 0.1f, 0.05f));
            torso.Part("BlanketL", "Cube", k.Accent, (-k.Width * 0.5f, 0.05f, -0.05f), (0.03f, 0.32f, 0.5f));
            torso.Part("BlanketR", "Cube", k.Accent, (k.Width * 0.5f, 0.05f, -0.05f), (0.03f, 0.32f, 0.5f));
        }
        else
        {
            torso.Part("Ruff", "Sphere", "#55575E", (0, 0.04f, k.Length * 0.32f), (k.Width * 1.2f, k.Width * 1.1f, 0.34f));
            torso.Part("Spikes", "Cube", k.Dark, (0, k.Width * 0.5f, 0), (0.06f, 0.1f, k.Length * 0.6f));
        }
        // The head is turned back by the same angle below, -38 then +38 or -10 then +10, so it is
        // level at rest while the neck leans.
        var neck = torso.Child("Neck", 0, k.Wolf ? 0.05f : 0.12f, k.Length * 0.45f).Rot(k.Wolf ? -10 : -38, 0, 0);
        neck.Part("NeckMesh", "Capsule", k.Coat, (0, k.Wolf ? 0.08f : 0.24f, 0), (k.Width * 0.55f, k.Wolf ? 0.14f : 0.3f, k.Width * 0.6f));
        if (!k.Wolf) neck.Part("Mane", "Cube", k.Dark, (0, 0.28f, -0.1f), (0.07f, 0.5f, 0.1f));
        var head = neck.Child("Head", 0, k.Wolf ? 0.18f : 0.52f, 0).Rot(k.Wolf ? 10 : 38, 0, 0);
        head.Child("xuetiao", 0, 0.6f, -0.2f);
        if (k.Wolf)
        {
            head.Part("Skull", "Sphere", k.Coat, (0, 0.04f, 0.05f), (0.3f, 0.26f, 0.3f));
            head.Part("Snout", "Cube", k.Coat, (0, -0.01f, 0.24f), (0.14f, 0.12f, 0.22f));
            head.Part("Nose", "Sphere", "#111111", (0, 0.03f, 0.35f), (0.06f, 0.05f, 0.05f));
            head.Part("EarL", "Cube", k.Dark, (-0.09f, 0.19f, 0.0f), (0.06f, 0.14f, 0.04f), (0, 0, 12));
            head.Part("EarR", "Cube", k.Dark, (0.09f, 0.19f, 0.0f), (0.06f, 0.14f, 0.04f), (0, 0, -12));
            head.Part("EyeL", "Sphere", k.Accent, (-0.07f, 0.08f, 0.17f), (0.05f, 0.035f, 0.03f), shader: "Unlit/Color");
            head.Part("EyeR", "Sphere", k.Accent, (0.07f, 0.08f, 0.17f), (0.05f, 0.035f, 0.03f), shader: "Unlit/Color");
            var jaw = head.Child("Jaw", 0, -0.06f, 0.12f);
            jaw.Part("JawMesh", "Cube", "#A9ABB0", (0, -0.01f, 0.1f), (0.12f, 0.05f, 0.2f));
        }
        else
        {
            head.Part("Skull", "Cube", k.Coat, (0, 0.02f, 0.12f), (0.2f, 0.22f, 0.44f));
            head.Part("Muzzle", "Cube", "#5E3A1C", (0, -0.03f, 0.34f), (0.17f, 0.15f, 0.1f));
            head.Part("EarL", "Cube", k.Dark, (-0.06f, 0.16f, -0.04f), (0.04f, 0.1f, 0.04f));
            head.Part("EarR", "Cube", k.Dark, (0.06f, 0.16f, -0.04f), (0.04f, 0.1f, 0.04f));
            head.Part("EyeL", "Sphere", "#111111", (-0.1f, 0.06f, 0.18f), (0.035f, 0.04f, 0.04f));
            head.Part("EyeR", "Sphere", "#111111", (0.1f, 0.06f, 0.18f), (0.035f, 0.04f, 0.04f));
            head.Part("Bridle", "Cube", k.Accent, (0, 0.0f, 0.22f), (0.22f, 0.03f, 0.03f));
        }
        float lx = k.Width * 0.36f, lz = k.Length * 0.38f;
        foreach (var (leg, x, z) in new[] { ("LegFL", -lx, lz), ("LegFR", lx, lz), ("LegBL", -lx, -lz), ("LegBR", lx, -lz) })
        {
            // Hip height and leg length are both Height - 0.3 × Width, and the hoof's lower face
            // lies at -len, so the feet touch y = 0 for any Look. For Horse that is 1.0 - 0.138 =
            // 0.862, for Spider 0.42 - 0.186 = 0.234.
            var l = torso.Child(leg, x, -k.Width * 0.3f, z);
            float len = k.Height - k.Width * 0.3f;
            l.Part("Upper", "Capsule", k.Coat, (0, -len * 0.3f, 0), (k.Width * 0.3f, len * 0.32f, k.Width * 0.3f));
            l.Part("Lower", "Capsule", k.Wolf ? k.Coat : "#7A4E24", (0, -len * 0.72f, 0), (k.Width * 0.22f, len * 0.26f, k.Width * 0.22f));
            l.Part("Hoof", "Cube", k.Dark, (0, -len + 0.04f, 0.02f), (k.Width * 0.26f, 0.08f, k.Width * 0.3f));
        }
        var tail = torso.Child("Tail", 0, 0.08f, -k.Length * 0.52f).Rot(k.Wolf ? 40 : 30, 0, 0);
        tail.Part("TailMesh", "Capsule", k.Wolf ? "#55575E" : k.Dark, (0, -0.2f, 0), (k.Wolf ? 0.14f : 0.1f, 0.22f, k.Wolf ? 0.14f : 0.1f));
        return root;
    }

    public static Controller Motions(Look k)
    {
        float h = k.Height;
        // Must equal the neck pitch set in Build, or the neck snaps to another angle as soon as a
        // clip plays.
        float neck = k.Wolf ? -10 : -38;
        var idle = new Clip("idle", 2.4f)
            .Pos("Torso", p => (0, h + 0.01f * Wave(p), 0))
            .Rot("Torso/Neck", p => (neck + 4 * Wave(p), 0, 0))
            .Rot("Torso/Tail", p => (k.Wolf ? 40 : 30, 14 * Wave(p * 2), 0));
        // Diagonal legs move together, front left with back right, as in a trot. The torso is
        // highest when the legs are upright (p = 0 and 0.5) and lowest when they are spread by 28
        // degrees, which keeps the feet near the ground.
        var walk = new Clip("walk", k.Wolf ? 0.6f : 0.8f)
            .Pos("Torso", p => (0, h + 0.025f * MathF.Cos(p * 2 * MathF.Tau), 0))
            .Rot("Torso/Neck", p => (neck + 6 * Wave(p * 2), 0, 0))
            .Rot("Torso/LegFL", p => (28 * Wave(p), 0, 0)).Rot("Torso/LegBR", p => (28 * Wave(p), 0, 0))
            .Rot("Torso/LegFR", p => (-28 * Wave(p), 0, 0)).Rot("Torso/LegBL", p => (-28 * Wave(p), 0, 0))
            .Rot("Torso/Tail", p => (k.Wolf ? 50 : 35, 20 * Wave(p), 0));
        // The torso drops, shifts back and pitches by 6 degrees with front and back legs braced
        // apart. The tail swings three times per clip, which leaves four keys per swing: 0, 6, 0,
        // -6 degrees.
        var stance = new Clip("stance", 1.0f)
            .Pos("Torso", p => (0, h - 0.08f + 0.01f * Wave(p), -0.05f))
            .Rot("Torso", _ => (6, 0, 0))
            .Rot("Torso/Neck", p => (neck + 18, 0, 0))
            .Rot("Torso/LegFL", _ => (-20, 0, -6)).Rot("Torso/LegFR", _ => (-20, 0, 6))
            .Rot("Torso/LegBL", _ => (18, 0, -4)).Rot("Torso/LegBR", _ => (18, 0, 4))
            .Rot("Torso/Tail", p => (70, 6 * Wave(p * 3), 0));
        // Crouches to h - 0.075 and z -0.12 at a quarter, then leaps to h + 0.25 and z 0.6 at the
        // half. Those stops fall on sampled phases (3/12 and 6/12), so the extremes are kept
        // exactly; a stop between samples would only be approached. Only Torso moves, not the
        // root, and it ends at z 0.12.
        var lunge = new Clip("skill1", 0.8f, loop: false)
            .Pos("Torso", p => (0, h + 0.25f * Keys.At(p, (0, 0), (0.25f, -0.3f), (0.5f, 1), (1, 0)), 0.6f * Keys.At(p, (0, 0), (0.25f, -0.2f), (0.5f, 1), (1, 0.2f))))
            .Rot("Torso", p => (Keys.At(p, (0, 0), (0.25f, 10), (0.5f, -14), (1, 0)), 0, 0))
            .Rot("Torso/LegFL", p => (Keys.At(p, (0, 0), (0.5f, -60), (1, 0)), 0, 0)).Rot("Torso/LegFR", p => (Keys.At(p, (0, 0), (0.5f, -55), (1, 0)), 0, 0))
            .Rot("Torso/LegBL", p => (Keys.At(p, (0, 0), (0.5f, 50), (1, 0)), 0, 0)).Rot("Torso/LegBR", p => (Keys.At(p, (0, 0), (0.5f, 45), (1, 0)), 0, 0));
        // Rears up and holds from 0.4 to 0.8, the neck going 45 degrees further back than its rest
        // angle.
        var roar = new Clip("skill2", 1.2f, loop: false)
            .Pos("Torso", p => (0, h + 0.05f * Keys.At(p, (0, 0), (0.4f, 1), (1, 0)), 0))
            .Rot("Torso", p => (Keys.At(p, (0, 0), (0.4f, -14), (0.8f, -10), (1, 0)), 0, 0))
            .Rot("Torso/Neck", p => (neck + Keys.At(p, (0, 0), (0.4f, -45), (0.8f, -40), (1, 0)), 0, 0))
            .Rot("Torso/Tail", p => (Keys.At(p, (0, 40), (0.4f, 80), (1, 40)), 0, 0));
        // Only models with Wolf set have a Jaw joint, so the curve is left out for the others. Rot
        // changes the clip in place, which is why its result can be dropped.
        if (k.Wolf) roar.Rot("Torso/Neck/Head/Jaw", p => (Keys.At(p, (0, 0), (0.4f, 30), (0.8f, 28), (1, 0)), 0, 0));
        // Uses the same trigger numbers as Humanoid.Motions, so one value puts both kinds of model
        // into the corresponding state. For 31 this side keeps blending idle and walk where the
        // humanoid plays its seated clip. Idle is added first and thereby becomes the default.
        return new Controller().Add(idle).Add(walk).Add(stance).Add(lunge).Add(roar)
            .Blend("Idle", 1, "idle", "walk")
            .Blend("Stand", 6, "stance", "walk")
            .Blend("Mount", 31, "idle", "walk")
            .State("Skill1", 11, "skill1", loop: false, fade: 0.08f)
            .State("Skill2", 12, "skill2", loop: false, fade: 0.08f);
    }
}
