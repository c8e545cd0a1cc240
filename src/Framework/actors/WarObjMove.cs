using System.Numerics;
using Engine;

namespace Framework;

/// <summary>Straight movement of a world object that is not an actor (a projectile): forward at <see cref="speed"/> units per second.</summary>
public sealed class WarObjMove : Component
{
    [NoCopy] public Node tf = null!;
    public float speed;

    protected override void Awake() => tf = Node;

    public static WarObjMove Create(Node tf)
    {
        var m = tf.GetComponent<WarObjMove>() ?? tf.AddComponent<WarObjMove>();
        m.tf = tf;
        return m;
    }

    /// <summary>Starts at the owner's position plus an offset in thousandths, facing the owner's way; with <paramref name="isUserY"/> the height is taken from the ground there.</summary>
    public void InitPos(int posx, int posy, int posz, Node owner, bool isUserY)
    {
        var offset = new Vector3(posx, posy, posz) / 1000f;
        var at = owner.Position + offset;
        tf.Position = isUserY ? GTool.GetGround(new Vector3(at.X, 100, at.Z)) + new Vector3(0, posy / 1000f, 0) : at;
        tf.Rotation = MathUtil.FromEuler(0, owner.EulerAngles.Y, 0);
    }

    /// <summary>Places the object at (posx, posz) thousandths, facing <paramref name="angle"/>, moving at <paramref name="speed"/> thousandths per second.</summary>
    public void MoveDirect(int posx, int posy, int posz, int angle, int speed, bool isUseY)
    {
        this.speed = speed / 1000f;
        tf.Position = isUseY
            ? GTool.GetGround(new Vector3(posx / 1000f, 100, posz / 1000f)) + new Vector3(0, posy / 1000f, 0)
            : new Vector3(posx / 1000f, tf.Position.Y, posz / 1000f);
        tf.Rotation = MathUtil.FromEuler(0, angle, 0);
    }

    protected override void Update()
    {
        if (speed == 0) return;
        tf.Position += tf.Forward * (speed * Engine.Time.DeltaTime);
    }
}
