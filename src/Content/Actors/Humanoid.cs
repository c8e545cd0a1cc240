/*
 * Builds characters as trees of named joints with primitive meshes hung on them, along with the
 * controller that animates those trees. Build lays down the joints for whichever piece is asked
 * for and adds only that piece's meshes; Motions writes curves addressed by joint path, such as
 * Hips/LegL/KneeL. The two meet through those names, so a joint renamed in one must be renamed in
 * the other. Position curves set Hips to absolute values, so the height given to Motions has to be
 * the HipHeight of the Look used in Build. No state is kept between calls.
 */
using static Content.Actors.Clip;

namespace Content.Actors;

/// <summary>
/// Two-legged models on one skeleton (Hips, legs with knees, Spine, Neck, Head, shoulders with
/// elbows). The body, the face and the hair of a character are three models on the same
/// skeleton and the same controller, so they move as one; each carries only its own meshes.
/// </summary>
public static class Humanoid
{
    /// <summary>
    /// Chooses the meshes, not the joint names: the joints that the clips drive exist for all four
    /// values. Body, Face and Hair also share their joint offsets, so models built from one Look
    /// overlay exactly, while Golem uses wider offsets and would not line up with them.
    /// </summary>
    public enum Piece { Body, Face, Hair, Golem }

    /// <summary>
    /// HipHeight is the height of the Hips joint above the model root, and the strings are
    /// "#RRGGBB" colours. Skin and HairColor are read only by the human pieces.
    /// </summary>
    public sealed record Look(float HipHeight, string Skin, string Shirt, string Coat, string Trousers, string Boots, string Accent, string HairColor);

    public static readonly Look Hero = new(0.95f, "#F1C9A5", "#2F6FBF", "#1F3F7A", "#3A3A4A", "#5A3A22", "#E8C547", "#3B2414");
    public static readonly Look Stone = new(0.8f, "#8A8F96", "#6F747B", "#5B6068", "#6A6E74", "#4E5258", "#FF8A2A", "#000000");

    /// <summary>
    /// Joints are created without conditions and only the Part calls are guarded, because the curve
    /// paths of the shared controller need their targets in each piece. A mesh is a scaled child
    /// beside the next joint, not its parent, so resizing a part does not stretch the limb below
    /// it.
    /// </summary>
    public static Model Build(string name, Piece piece, Look look, string controller)
    {
        var root = new Model(name).Layer("Actor").Animator(controller);
        // The body flag covers the golem too, so human-only branches test body && !golem. For Face
        // and Hair both flags are false, and only the switch on the head adds meshes.
        bool body = piece is Piece.Body or Piece.Golem, golem = piece == Piece.Golem;
        float h = look.HipHeight;
        var hips = root.Child("Hips", 0, h, 0);
        if (body && !golem)
        {
            // Belt and coat tail are wider than the pelvis (0.37 and 0.38 against 0.34), which
            // keeps them visible around it.
            hips.Part("Pelvis", "Cube", look.Trousers, (0, 0, 0), (0.34f, 0.2f, 0.22f));
            hips.Part("Belt", "Cube", look.Accent, (0, 0.1f, 0), (0.37f, 0.06f, 0.25f));
            hips.Part("CoatTail", "Cube", look.Coat, (0, -0.06f, -0.02f), (0.38f, 0.3f, 0.26f));
        }
        if (golem) hips.Part("Pelvis", "Cube", look.Trousers, (0, 0, 0), (0.56f, 0.28f, 0.4f));
        // Left is negative x; multiplying by sx mirrors one set of numbers to both sides.
        foreach (var (side, sx) in new[] { ("L", -1f), ("R", 1f) })
        {
            var leg = hips.Child("Leg" + side, sx * (golem ? 0.17f : 0.1f), -0.04f, 0);
            // The thigh length also places the knee, so the leg has to add up to the hip height.
            // For Hero, 0.95 - 0.04 - 0.45 puts the knee at 0.46, and the foot, centred 0.44 lower
            // and 0.08 tall, ends at -0.02, about ground level. For Stone, 0.8 - 0.04 - 0.38 gives
            // 0.38 and the foot ends at -0.03. A Look with another HipHeight floats or sinks
            // unless these lengths change with it.
            float thigh = golem ? 0.38f : 0.45f;
            if (body)
            {
                // A cube's y size is its full length, a capsule's about half of it: 0.38 fills the
                // golem's thigh, while 0.23 fills the human one of 0.45.
                if (golem) leg.Part("Thigh", "Cube", look.Trousers, (0, -thigh / 2, 0), (0.24f, thigh, 0.26f));
                else leg.Part("Thigh", "Capsule", look.Trousers, (0, -0.22f, 0), (0.15f, 0.23f, 0.15f));
            }
            var knee = leg.Child("Knee" + side, 0, -thigh, 0);
            if (body)
            {
                if (golem)
                {
                    knee.Part("Shin", "Cube", look.Boots, (0, -0.19f, 0), (0.26f, 0.38f, 0.28f));
                    knee.Part("Foot", "Cube", look.Boots, (0, -0.36f, 0.06f), (0.3f, 0.1f, 0.4f));
                }
                else
                {
                    knee.Part("Shin", "Capsule", look.Boots, (0, -0.21f, 0), (0.13f, 0.22f, 0.13f));
                    knee.Part("Foot", "Cube", look.Boots, (0, -0.44f, 0.05f), (0.13f, 0.08f, 0.26f));
                }
            }
        }
        var spine = hips.Child("Spine", 0, 0.08f, 0);
        if (body && !golem)
        {
            spine.Part("Torso", "Cube", look.Shirt, (0, 0.24f, 0), (0.42f, 0.42f, 0.24f));
            spine.Part("Chest", "Cube", look.Coat, (0, 0.3f, 0.005f), (0.44f, 0.16f, 0.25f));
            spine.Part("Collar", "Cube", look.Accent, (0, 0.45f, 0), (0.3f, 0.05f, 0.2f));
            // The torso is 0.24 deep, so its front lies at z 0.12; the sash spans 0.12 to 0.13 and
            // rests on that face.
            spine.Part("Sash", "Cube", look.Accent, (0, 0.2f, 0.125f), (0.06f, 0.4f, 0.01f), (0, 0, 35));
        }
        if (golem)
        {
            spine.Part("Torso", "Cube", look.Shirt, (0, 0.32f, 0), (0.84f, 0.6f, 0.5f));
            spine.Part("Rock", "Sphere", look.Coat, (0.18f, 0.52f, -0.1f), (0.5f, 0.4f, 0.45f));
            spine.Part("Core", "Sphere", look.Accent, (0, 0.34f, 0.25f), (0.16f, 0.16f, 0.05f), shader: "Unlit/Color");
        }
        // An empty node under Spine, so whatever is attached here leans and turns with the torso.
        spine.Child("wingback", 0, 0.32f, -0.14f);
        var neck = spine.Child("Neck", 0, golem ? 0.62f : 0.5f, 0);
        if (body && !golem) neck.Part("NeckMesh", "Cylinder", look.Skin, (0, 0.03f, 0), (0.1f, 0.05f, 0.1f));
        var head = neck.Child("Head", 0, golem ? 0.02f : 0.07f, 0);
        head.Child("xuetiao", 0, golem ? 0.6f : 0.55f, 0);
        switch (piece)
        {
            case Piece.Body:
                head.Part("Skull", "Sphere", look.Skin, (0, 0.15f, 0), (0.28f, 0.31f, 0.28f));
                head.Part("EarL", "Sphere", look.Skin, (-0.14f, 0.14f, 0), (0.05f, 0.08f, 0.05f));
                head.Part("EarR", "Sphere", look.Skin, (0.14f, 0.14f, 0), (0.05f, 0.08f, 0.05f));
                break;
            case Piece.Golem:
                head.Part("Skull", "Cube", look.Coat, (0, 0.12f, 0.05f), (0.32f, 0.26f, 0.3f));
                head.Part("EyeL", "Cube", look.Accent, (-0.07f, 0.14f, 0.2f), (0.07f, 0.04f, 0.02f), shader: "Unlit/Color");
                head.Part("EyeR", "Cube", look.Accent, (0.07f, 0.14f, 0.2f), (0.07f, 0.04f, 0.02f), shader: "Unlit/Color");
                break;
            case Piece.Face:
                // The face is fitted to the Skull of the Body piece, a sphere reaching 0.14 from
                // its centre in x and z, and an eye at x 0.062, z 0.123 sits right at that
                // surface. If the skull is resized, these offsets must follow.
                head.Part("EyeL", "Sphere", "#1B1D2E", (-0.062f, 0.165f, 0.123f), (0.05f, 0.065f, 0.03f));
                head.Part("EyeR", "Sphere", "#1B1D2E", (0.062f, 0.165f, 0.123f), (0.05f, 0.065f, 0.03f));
                // Both highlights are shifted by +0.007 in x from their eye, not mirrored, so they
                // fall on the same side as if lit by one source.
                head.Part("ShineL", "Sphere", "#FFFFFF", (-0.055f, 0.18f, 0.137f), (0.015f, 0.015f, 0.01f), shader: "Unlit/Color");
                head.Part("ShineR", "Sphere", "#FFFFFF", (0.069f, 0.18f, 0.137f), (0.015f, 0.015f, 0.01f), shader: "Unlit/Color");
                head.Part("BrowL", "Cube", look.HairColor, (-0.062f, 0.22f, 0.125f), (0.065f, 0.014f, 0.02f), (0, 0, 8));
                head.Part("BrowR", "Cube", look.HairColor, (0.062f, 0.22f, 0.125f), (0.065f, 0.014f, 0.02f), (0, 0, -8));
                head.Part("Nose", "Sphere", "#E3B08C", (0, 0.125f, 0.14f), (0.03f, 0.035f, 0.03f));
                head.Part("Mouth", "Cube", "#A4433B", (0, 0.075f, 0.128f), (0.06f, 0.012f, 0.02f));
                break;
            case Piece.Hair:
                // The cap is wider than the skull (0.31 against 0.28) and centred 0.05 higher and
                // slightly back, so it covers the crown without swallowing the face.
                head.Part("Cap", "Sphere", look.HairColor, (0, 0.2f, -0.015f), (0.31f, 0.27f, 0.31f));
                head.Part("Fringe", "Cube", look.HairColor, (0, 0.265f, 0.1f), (0.27f, 0.07f, 0.09f), (25, 0, 0));
                head.Part("Back", "Cube", look.HairColor, (0, 0.1f, -0.1f), (0.28f, 0.3f, 0.12f));
                // No clip drives this joint, so the ponytail keeps its 28 degree tilt relative to
                // the head.
                var tail = head.Child("Tail", 0, 0.2f, -0.15f).Rot(28, 0, 0);
                tail.Part("Ponytail", "Capsule", look.HairColor, (0, -0.17f, 0), (0.09f, 0.17f, 0.09f));
                tail.Part("Band", "Cylinder", look.Accent, (0, -0.01f, 0), (0.08f, 0.02f, 0.08f));
                break;
        }
        foreach (var (side, sx) in new[] { ("L", -1f), ("R", 1f) })
        {
            // The shoulders must clear the torso: the human one reaches 0.21 to each side with the
            // joint at 0.27, the golem's 0.42 with the joint at 0.52.
            var shoulder = spine.Child("Shoulder" + side, sx * (golem ? 0.52f : 0.27f), golem ? 0.52f : 0.42f, 0);
            var elbow = shoulder.Child("Elbow" + side, 0, golem ? -0.36f : -0.31f, 0);
            if (body && !golem)
            {
                shoulder.Part("Pad", "Sphere", look.Accent, (0, 0.02f, 0), (0.17f, 0.11f, 0.17f));
                shoulder.Part("UpperArm", "Capsule", look.Shirt, (0, -0.15f, 0), (0.11f, 0.16f, 0.11f));
                elbow.Part("ForeArm", "Capsule", look.Skin, (0, -0.13f, 0), (0.095f, 0.14f, 0.095f));
                elbow.Part("Cuff", "Cylinder", look.Coat, (0, -0.05f, 0), (0.115f, 0.04f, 0.115f));
                elbow.Part("Hand", "Sphere", look.Skin, (0, -0.29f, 0), (0.1f, 0.11f, 0.1f));
            }
            if (golem)
            {
                shoulder.Part("Boulder", "Sphere", look.Coat, (0, 0, 0), (0.36f, 0.32f, 0.36f));
                shoulder.Part("UpperArm", "Cube", look.Shirt, (0, -0.18f, 0), (0.24f, 0.36f, 0.24f));
                elbow.Part("ForeArm", "Cube", look.Shirt, (0, -0.2f, 0), (0.26f, 0.4f, 0.26f));
                elbow.Part("Fist", "Cube", look.Coat, (0, -0.46f, 0), (0.34f, 0.3f, 0.34f));
            }
            // The offset repeats the centre of the Hand or Fist, so the two must move together.
            // The 90 degree turn lays the node's y axis, the one Sword and Staff are built along,
            // across the forearm.
            if (side == "R") elbow.Child("Bip001 Prop1", 0, golem ? -0.46f : -0.29f, 0.02f).Rot(90, 0, 0);
        }
        // Parented to the root and not to Hips, so no clip moves it. Its height is fixed at build
        // time: 1.57 for Hero, 1.42 for Stone.
        if (body) root.Child("fabao", 0.45f, h + 0.62f, -0.25f);
        return root;
    }

    /// <summary>Idle, walk, stance, riding and two skills for a skeleton whose hips stand at <paramref name="h"/>.</summary>
    public static Controller Motions(float h)
    {
        // Hips start at h and sink by at most 0.024, twice 0.012. The head yaw uses half a wave,
        // going 0, 3, 0 degrees over the clip, so it turns to one side only and still meets itself
        // at the loop.
        var idle = new Clip("idle", 2.2f)
            .Pos("Hips", p => (0, h - 0.012f * (1 - MathF.Cos(p * MathF.Tau)), 0))
            .Rot("Hips/Spine", p => (2 * Wave(p), 0, 0))
            .Rot("Hips/Spine/Neck/Head", p => (-2 * Wave(p, 0.2f), 3 * Wave(p * 0.5f), 0))
            .Rot("Hips/Spine/ShoulderL", p => (3 * Wave(p), 0, -7 - 2 * Wave(p)))
            .Rot("Hips/Spine/ShoulderR", p => (3 * Wave(p), 0, 7 + 2 * Wave(p)))
            .Rot("Hips/Spine/ShoulderL/ElbowL", _ => (-12, 0, 0))
            .Rot("Hips/Spine/ShoulderR/ElbowR", _ => (-18, 0, 0))
            .Rot("Hips/LegL", _ => (0, 0, -2)).Rot("Hips/LegR", _ => (0, 0, 2))
            .Rot("Hips/LegL/KneeL", _ => (2, 0, 0)).Rot("Hips/LegR/KneeR", _ => (2, 0, 0));
        // Legs swing in opposite phase, and each arm swings against the leg on its side. The hips
        // bob twice per cycle, highest as the legs pass (p = 0 and 0.5) and lowest when they are
        // spread by 30 degrees (p = 0.25 and 0.75). Max cuts off the negative half of the knee
        // wave, leaving a bend of 10 to 45 degrees only while that leg swings through; the shifts
        // 0.3 and 0.8 are half a cycle apart to match the legs.
        var walk = new Clip("walk", 0.9f)
            .Pos("Hips", p => (0, h - 0.03f + 0.025f * MathF.Cos(p * 2 * MathF.Tau), 0))
            .Rot("Hips/Spine", p => (6, 7 * Wave(p), 0))
            .Rot("Hips/Spine/Neck/Head", p => (-4, -6 * Wave(p), 0))
            .Rot("Hips/LegL", p => (-30 * Wave(p), 0, -1))
            .Rot("Hips/LegR", p => (30 * Wave(p), 0, 1))
            .Rot("Hips/LegL/KneeL", p => (10 + 35 * MathF.Max(0, Wave(p, 0.3f)), 0, 0))
            .Rot("Hips/LegR/KneeR", p => (10 + 35 * MathF.Max(0, Wave(p, 0.8f)), 0, 0))
            .Rot("Hips/Spine/ShoulderL", p => (28 * Wave(p), 0, -6))
            .Rot("Hips/Spine/ShoulderR", p => (-28 * Wave(p), 0, 6))
            .Rot("Hips/Spine/ShoulderL/ElbowL", p => (-22 - 10 * Wave(p), 0, 0))
            .Rot("Hips/Spine/ShoulderR/ElbowR", p => (-22 + 10 * Wave(p), 0, 0));
        // The head's yaw of 16 nearly cancels the spine's -18, so the body stands side-on while
        // the face still looks ahead. Legs hold still and only hips, spine and upper arms move
        // slightly.
        var stance = new Clip("stance", 1.2f)
            .Pos("Hips", p => (0, h - 0.08f - 0.01f * Wave(p), 0))
            .Rot("Hips/Spine", p => (10 + 2 * Wave(p), -18, 0))
            .Rot("Hips/Spine/Neck/Head", _ => (-6, 16, 0))
            .Rot("Hips/LegL", _ => (-22, 0, -9)).Rot("Hips/LegR", _ => (14, 0, 9))
            .Rot("Hips/LegL/KneeL", _ => (30, 0, 0)).Rot("Hips/LegR/KneeR", _ => (26, 0, 0))
            .Rot("Hips/Spine/ShoulderR", p => (-58 + 3 * Wave(p), 0, 14))
            .Rot("Hips/Spine/ShoulderR/ElbowR", _ => (-40, 0, 0))
            .Rot("Hips/Spine/ShoulderL", p => (-38 + 3 * Wave(p), 0, -18))
            .Rot("Hips/Spine/ShoulderL/ElbowL", _ => (-70, 0, 0));
        // Here the hips ignore h and sit 0.105 to 0.135 above the root, because the thighs are
        // folded up by 72 degrees and carry no weight. The root therefore marks the seat, not the
        // ground.
        var mount = new Clip("mount", 1.6f)
            .Pos("Hips", p => (0, 0.12f + 0.015f * Wave(p * 2), 0))
            .Rot("Hips/Spine", p => (6 + 2 * Wave(p * 2), 0, 0))
            .Rot("Hips/Spine/Neck/Head", _ => (-6, 0, 0))
            .Rot("Hips/LegL", _ => (-72, 0, -30)).Rot("Hips/LegR", _ => (-72, 0, 30))
            .Rot("Hips/LegL/KneeL", _ => (88, 0, 0)).Rot("Hips/LegR/KneeR", _ => (88, 0, 0))
            .Rot("Hips/Spine/ShoulderL", _ => (-42, 0, 10)).Rot("Hips/Spine/ShoulderR", _ => (-42, 0, -10))
            .Rot("Hips/Spine/ShoulderL/ElbowL", _ => (-45, 0, 0)).Rot("Hips/Spine/ShoulderR/ElbowR", _ => (-45, 0, 0));
        // A wind-up over the shoulder, a downward slash and a recovery.
        var slash = new Clip("skill1", 0.9f, loop: false)
            .Pos("Hips", p => (0, h - 0.1f * Keys.At(p, (0, 0), (0.3f, 0.3f), (0.55f, 1), (1, 0.4f)), 0.12f * Keys.At(p, (0, 0), (0.55f, 1), (1, 0.6f))))
            .Rot("Hips/Spine", p => (Keys.At(p, (0, 0), (0.3f, -12), (0.55f, 22), (1, 8)), Keys.At(p, (0, 0), (0.3f, -30), (0.55f, 32), (1, 10)), 0))
            .Rot("Hips/Spine/ShoulderR", p => (Keys.At(p, (0, -20), (0.3f, -165), (0.55f, 10), (1, -40)), 0, Keys.At(p, (0, 8), (0.3f, 25), (0.55f, -10), (1, 10))))
            .Rot("Hips/Spine/ShoulderR/ElbowR", p => (Keys.At(p, (0, -20), (0.3f, -50), (0.55f, -5), (1, -30)), 0, 0))
            .Rot("Hips/Spine/ShoulderL", p => (Keys.At(p, (0, 0), (0.3f, -50), (0.55f, 20), (1, -20)), 0, -20))
            .Rot("Hips/Spine/ShoulderL/ElbowL", _ => (-50, 0, 0))
            .Rot("Hips/LegL", p => (Keys.At(p, (0, 0), (0.55f, -38), (1, -20)), 0, -6))
            .Rot("Hips/LegR", p => (Keys.At(p, (0, 0), (0.55f, 25), (1, 14)), 0, 6))
            .Rot("Hips/LegL/KneeL", p => (Keys.At(p, (0, 5), (0.55f, 40), (1, 25)), 0, 0))
            .Rot("Hips/LegR/KneeR", p => (Keys.At(p, (0, 5), (0.55f, 15), (1, 10)), 0, 0));
        // Both arms rise, gather, and thrust forward as the spell leaves; a small hop on the way.
        var cast = new Clip("skill2", 1.2f, loop: false)
            .Pos("Hips", p => (0, h + 0.16f * Keys.At(p, (0, 0), (0.45f, 1), (0.7f, 0), (1, 0)) - 0.06f * Keys.At(p, (0.6f, 0), (0.75f, 1), (1, 0.5f)), 0))
            .Rot("Hips/Spine", p => (Keys.At(p, (0, 0), (0.45f, -14), (0.7f, 18), (1, 6)), 0, 0))
            .Rot("Hips/Spine/Neck/Head", p => (Keys.At(p, (0, 0), (0.45f, -20), (0.7f, 5), (1, 0)), 0, 0))
            .Rot("Hips/Spine/ShoulderL", p => (Keys.At(p, (0, 0), (0.45f, -170), (0.7f, -92), (1, -80)), 0, Keys.At(p, (0, -10), (0.45f, -20), (0.7f, 12), (1, 10))))
            .Rot("Hips/Spine/ShoulderR", p => (Keys.At(p, (0, 0), (0.45f, -170), (0.7f, -92), (1, -80)), 0, Keys.At(p, (0, 10), (0.45f, 20), (0.7f, -12), (1, -10))))
            .Rot("Hips/Spine/ShoulderL/ElbowL", p => (Keys.At(p, (0, -10), (0.45f, -10), (0.7f, 0), (1, -10)), 0, 0))
            .Rot("Hips/Spine/ShoulderR/ElbowR", p => (Keys.At(p, (0, -10), (0.45f, -10), (0.7f, 0), (1, -10)), 0, 0))
            .Rot("Hips/LegL", p => (Keys.At(p, (0, 0), (0.45f, -10), (0.75f, -25), (1, -18)), 0, -4))
            .Rot("Hips/LegR", p => (Keys.At(p, (0, 0), (0.45f, 8), (0.75f, 18), (1, 12)), 0, 4))
            .Rot("Hips/LegL/KneeL", p => (Keys.At(p, (0, 0), (0.45f, 25), (0.75f, 35), (1, 20)), 0, 0))
            .Rot("Hips/LegR/KneeR", p => (Keys.At(p, (0, 0), (0.45f, 25), (0.75f, 10), (1, 8)), 0, 0));
        // Idle has to stay first, since the first state added becomes the default. States refer to
        // clips by name, so each name must match an added clip. The loop value that reaches the
        // output is the state's, as a clip's JSON holds only length and curves; that is why loop:
        // false is repeated here. Both skills end away from the standing pose (the slash leaves
        // Hips at h - 0.04), and the return is left to the fade into the next state.
        return new Controller()
            .Add(idle).Add(walk).Add(stance).Add(mount).Add(slash).Add(cast)
            .Blend("Idle", 1, "idle", "walk")
            .Blend("Stand", 6, "stance", "walk")
            .State("Mount", 31, "mount", fade: 0.1f)
            .State("Skill1", 11, "skill1", loop: false, fade: 0.08f)
            .State("Skill2", 12, "skill2", loop: false, fade: 0.08f);
    }
}
