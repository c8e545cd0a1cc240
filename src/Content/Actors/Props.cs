/*
 * Assembles the models that accompany characters, the controllers for those that move, and the two
 * textures they use. Wing, Talisman and BuffRing take a controller asset name, and WingMotion,
 * TalismanMotion and PulseMotion make the matching controllers; their curves hold child names and
 * rest values repeated from the models, so each pair must be edited together. Particle effects all
 * go through Particles, whose material points at DotTexture, the picture drawn by SoftDot.
 * Everything is returned as a builder, JSON or bytes, and nothing is written to disk here.
 */
using System.Text.Json.Nodes;
using static Content.Actors.Clip;

namespace Content.Actors;

/// <summary>Weapons, the wing, the talisman, the shadow and the effects.</summary>
public static class Props
{
    /// <summary>
    /// The origin lies inside the grip and the weapon extends along +y, so it can be hung on a hand
    /// node without an offset.
    /// </summary>
    public static Model Sword(string name)
    {
        var root = new Model(name).Layer("Actor");
        root.Part("Pommel", "Sphere", "#E8C547", (0, -0.05f, 0), (0.06f, 0.06f, 0.06f));
        root.Part("Grip", "Cylinder", "#5A3A22", (0, 0.05f, 0), (0.045f, 0.08f, 0.045f));
        root.Part("Guard", "Cube", "#E8C547", (0, 0.14f, 0), (0.24f, 0.04f, 0.06f));
        // The blade runs from 0.16, the top of the guard, to 1.0, where the tip is centred.
        root.Part("Blade", "Cube", "#D8DEE8", (0, 0.58f, 0), (0.075f, 0.84f, 0.022f));
        // Slightly thicker than the blade (0.026 against 0.022), so the bright strip shows on both
        // faces.
        root.Part("Edge", "Cube", "#A8C8FF", (0, 0.58f, 0), (0.02f, 0.84f, 0.026f), shader: "Unlit/Color");
        // A square turned by 45 degrees: its diagonal, 0.053 × 1.414 = 0.075, equals the blade's
        // width, so the upper half forms the point.
        root.Part("Tip", "Cube", "#D8DEE8", (0, 1.0f, 0), (0.053f, 0.053f, 0.022f), (0, 0, 45));
        return root;
    }

    public static Model Staff(string name)
    {
        var root = new Model(name).Layer("Actor");
        root.Part("Shaft", "Cylinder", "#6B4424", (0, 0.3f, 0), (0.05f, 0.72f, 0.05f));
        root.Part("Ring", "Cylinder", "#E8C547", (0, 0.95f, 0), (0.09f, 0.03f, 0.09f));
        root.Part("ProngL", "Cube", "#E8C547", (-0.07f, 1.06f, 0), (0.025f, 0.18f, 0.025f), (0, 0, 20));
        root.Part("ProngR", "Cube", "#E8C547", (0.07f, 1.06f, 0), (0.025f, 0.18f, 0.025f), (0, 0, -20));
        root.Part("Orb", "Sphere", "#6FE8FF", (0, 1.13f, 0), (0.15f, 0.15f, 0.15f), shader: "Unlit/Color");
        // Centred on the orb with a radius of 0.08 against the orb's 0.075, so the sparkles
        // surround its surface.
        root.Child("Sparkle", 0, 1.13f, 0).Component(Particles(rate: 8, life: 0.7f, speed: 0.35f, size: 0.08f, end: 0, from: (0.5f, 0.95f, 1, 1), to: (0.4f, 0.7f, 1, 0), shape: "Sphere", radius: 0.08f));
        return root;
    }

    public static Model Wing(string name, string controller)
    {
        var root = new Model(name).Layer("Actor").Animator(controller);
        foreach (var (side, sx) in new[] { ("L", -1f), ("R", 1f) })
        {
            // The yaw is +25 for WingL and -25 for WingR, the same rest angles that WingMotion
            // swings around.
            var w = root.Child("Wing" + side, sx * 0.05f, 0, 0).Rot(0, sx * -25, 0);
            w.Part("Upper", "Sphere", "#F4F7FF", (sx * 0.34f, 0.18f, 0), (0.62f, 0.22f, 0.04f), (0, 0, sx * 28));
            w.Part("Middle", "Sphere", "#DDE8FF", (sx * 0.42f, 0.02f, -0.01f), (0.56f, 0.17f, 0.035f), (0, 0, sx * 12));
            w.Part("Lower", "Sphere", "#C6D8FF", (sx * 0.36f, -0.12f, -0.02f), (0.42f, 0.13f, 0.03f), (0, 0, sx * -6));
            w.Part("Bone", "Capsule", "#E8C547", (sx * 0.3f, 0.26f, 0.01f), (0.04f, 0.3f, 0.04f), (0, 0, sx * -62));
        }
        return root;
    }

    /// <summary>
    /// Curves replace the built rotation instead of adding to it, hence the repeated 25. The
    /// opposite signs keep the wings symmetrical: "flap" swings WingL between 16 and 34 degrees,
    /// "flapfast" between 3 and 47 in a third of the time. With a null trigger no trigger is
    /// written, and the state is entered as the default.
    /// </summary>
    public static Controller WingMotion()
    {
        Clip Flap(string n, float len, float amp) => new Clip(n, len)
            .Rot("WingL", p => (0, 25 + amp * Wave(p), 0))
            .Rot("WingR", p => (0, -25 - amp * Wave(p), 0));
        return new Controller().Add(Flap("flap", 1.8f, 9)).Add(Flap("flapfast", 0.6f, 22)).Blend("Flap", null, "flap", "flapfast");
    }

    public static Model Talisman(string name, string controller)
    {
        var root = new Model(name).Layer("Actor").Animator(controller);
        var gem = root.Child("Gem");
        gem.Part("Core", "Cube", "#B04CFF", (0, 0, 0), (0.16f, 0.16f, 0.16f), (45, 0, 45));
        gem.Part("Halo", "Cylinder", "#E8C547", (0, 0, 0), (0.26f, 0.012f, 0.26f));
        gem.Part("Glow", "Sphere", "#D9A0FF", (0, 0, 0), (0.09f, 0.09f, 0.09f), shader: "Unlit/Color");
        // Motes hang on the root beside Gem, so the emitter neither bobs nor spins with it.
        root.Child("Motes").Component(Particles(rate: 6, life: 0.9f, speed: 0.25f, size: 0.06f, end: 0, from: (0.85f, 0.6f, 1, 1), to: (0.7f, 0.4f, 1, 0), shape: "Sphere", radius: 0.1f));
        return root;
    }

    /// <summary>
    /// The spin covers exactly 360 degrees, 30 between neighbouring keys, so the end of the loop is
    /// the same orientation as its start.
    /// </summary>
    public static Controller TalismanMotion() => new Controller()
        .Add(new Clip("float", 2.4f)
            .Pos("Gem", p => (0, 0.07f * Wave(p), 0))
            .Rot("Gem", p => (0, 360 * p, 8 * Wave(p))))
        .State("Float", null, "float");

    public static Model Shadow(string name, string texture)
    {
        var root = new Model(name).Layer("Actor");
        // Built by hand because Part writes a material without a texture. The quad is turned by 90
        // degrees to lie flat and raised by 0.03 so that it does not flicker against ground at the
        // root's height.
        root.Child("Disc", 0, 0.03f, 0).Rot(90, 0, 0).Scale(1.1f, 1.1f, 1).Component(new JsonObject
        {
            ["type"] = "MeshRenderer",
            ["Mesh"] = "Quad",
            ["Material"] = new JsonObject { ["shader"] = "Sprites/Default", ["color"] = "#FFFFFF", ["texture"] = new JsonObject { ["$asset"] = texture } },
        });
        return root;
    }

    /// <summary>The soft round dot every particle is drawn with: white, alpha falling to zero at the rim.</summary>
    public static byte[] SoftDot() => Disc(32, 255, r => 1 - Smooth(Math.Clamp(r, 0, 1)));

    /// <summary>A dark disc fading to nothing at its rim, 64 × 64 RGBA.</summary>
    public static byte[] ShadowTexture() => Disc(64, 8, r => r >= 1 ? 0 : 0.55f * (1 - Smooth(Math.Clamp((r - 0.35f) / 0.65f, 0, 1))));

    /// <summary>
    /// Draws a radially symmetric n × n picture; alpha receives the distance from the centre, where
    /// 1 is the middle of an edge. Corners lie near 1.4, so the function must also answer beyond 1,
    /// and both callers return 0 there.
    /// </summary>
    private static byte[] Disc(int n, byte grey, Func<float, float> alpha)
    {
        var rgba = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Samples pixel centres: for n = 64 the coordinates run from -0.984 to 0.984,
                // symmetrical about the middle.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(alpha(r), 0, 1);
                int i = (y * n + x) * 4;
                // The grey is written even where alpha is 0, so filtering between pixels does not
                // pull another colour into the rim.
                rgba[i] = rgba[i + 1] = rgba[i + 2] = grey;
                // The clamp above keeps the value within a byte, and the cast truncates: the
                // shadow's 0.55 becomes 140.
                rgba[i + 3] = (byte)(a * 255);
            }
        return Engine.PngCodec.Encode(n, n, rgba);
    }

    public static Model HitSpark(string name)
    {
        var root = new Model(name).Layer("Actor");
        // A one-shot effect: rate 0 with a burst of 26, not looping.
        root.Component(Particles(rate: 0, life: 0.45f, speed: 3.6f, size: 0.14f, end: 0.02f, from: (1, 0.85f, 0.35f, 1), to: (1, 0.3f, 0.05f, 0),
            shape: "Sphere", radius: 0.05f, burst: 26, loop: false, gravity: 5));
        // One particle with no speed and no radius, so it stays in place and shrinks from 0.9 to
        // 0.1 within 0.16 seconds.
        root.Child("Flash").Component(Particles(rate: 0, life: 0.16f, speed: 0, size: 0.9f, end: 0.1f, from: (1, 1, 0.85f, 0.9f), to: (1, 0.7f, 0.3f, 0),
            shape: "Sphere", radius: 0, burst: 1, loop: false));
        return root;
    }

    public static Model BuffRing(string name, string controller)
    {
        var root = new Model(name).Layer("Actor").Animator(controller);
        // Part accepts only a colour string without alpha, so the colour is replaced afterwards by
        // an RGBA array. Index 0 is the MeshRenderer, the only component a Part has.
        root.Part("Ring", "Cylinder", "#5FE0FF", (0, 0.03f, 0), (1.4f, 0.01f, 1.4f), shader: "Transparent")
            .Json["components"]![0]!["Material"]!["color"] = new JsonArray(0.35f, 0.88f, 1f, 0.35f);
        // Raised 0.005 above Ring so that the two equally thin discs do not share a top face.
        root.Part("Inner", "Cylinder", "#FFFFFF", (0, 0.035f, 0), (1.0f, 0.01f, 1.0f), shader: "Transparent")
            .Json["components"]![0]!["Material"]!["color"] = new JsonArray(0.7f, 0.95f, 1f, 0.2f);
        // Simulated in local space, so the rising motes travel with whoever carries the ring.
        root.Child("Rise").Component(Particles(rate: 36, life: 1.1f, speed: 0.9f, size: 0.09f, end: 0, from: (0.5f, 0.95f, 1, 1), to: (0.3f, 0.7f, 1, 0),
            shape: "Ring", radius: 0.68f, world: false));
        return root;
    }

    /// <summary>
    /// Scale curves are absolute, so 1.4 and 0.01 repeat the size of Ring in BuffRing; the width
    /// swings between 1.28 and 1.52.
    /// </summary>
    public static Controller PulseMotion() => new Controller()
        .Add(new Clip("pulse", 1.2f).Scale("Ring", p => (1.4f + 0.12f * Wave(p), 0.01f, 1.4f + 0.12f * Wave(p))))
        .State("Pulse", null, "pulse");

    public static Model Projectile(string name)
    {
        var root = new Model(name).Layer("Actor");
        root.Part("Core", "Sphere", "#FFF3B0", (0, 0, 0), (0.26f, 0.26f, 0.26f), shader: "Unlit/Color");
        root.Part("Glow", "Sphere", "#FFFFFF", (0, 0, 0), (0.5f, 0.5f, 0.5f), shader: "Sprites/Default")
            .Json["components"]![0]!["Material"]!["color"] = new JsonArray(1f, 0.75f, 0.25f, 0.35f);
        // Leaves world at its default of true, which lets the particles stay behind the moving
        // projectile as a trail.
        root.Child("Trail").Component(Particles(rate: 60, life: 0.45f, speed: 0.25f, size: 0.2f, end: 0, from: (1, 0.8f, 0.3f, 0.9f), to: (1, 0.3f, 0.1f, 0),
            shape: "Sphere", radius: 0.08f));
        return root;
    }

    /// <summary>
    /// One-shot effects use rate 0 and a burst, and get a Duration of 0.05 in place of 1.
    /// MaxParticles caps what is alive at once, roughly rate × life: BuffRing comes closest with 36
    /// × 1.1, about 40 of 48, so raise the cap with any larger rate or lifetime.
    /// </summary>
    public static JsonObject Particles(float rate, float life, float speed, float size, float end, (float r, float g, float b, float a) from,
        (float r, float g, float b, float a) to, string shape, float radius, int burst = 0, bool loop = true, float gravity = 0, bool world = true) => new()
    {
        ["type"] = "ParticleSystem",
        ["EmissionRate"] = rate, ["StartLifetime"] = life, ["StartSpeed"] = speed, ["StartSize"] = size, ["EndSize"] = end,
        ["StartColor"] = new JsonArray(from.r, from.g, from.b, from.a), ["EndColor"] = new JsonArray(to.r, to.g, to.b, to.a),
        ["Shape"] = shape, ["ShapeRadius"] = radius, ["Burst"] = burst, ["Looping"] = loop, ["Duration"] = loop ? 1f : 0.05f,
        ["Gravity"] = gravity, ["WorldSpace"] = world, ["MaxParticles"] = 48,
        ["Material"] = new JsonObject { ["shader"] = "Sprites/Default", ["color"] = "#FFFFFF", ["texture"] = new JsonObject { ["$asset"] = DotTexture } },
    };

    /// <summary>
    /// The image from SoftDot has to be stored under this path, since the particle materials refer
    /// to it by name.
    /// </summary>
    public const string DotTexture = "Assets/Res/AssetBundle/Effect/dot.png";
}
