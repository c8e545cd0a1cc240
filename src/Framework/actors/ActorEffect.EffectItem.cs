using System.Numerics;
using Engine;

namespace Framework;

public sealed partial class ActorEffect
{
    /// <summary>One requested effect: what, where, until when.</summary>
    public sealed class EffectItem
    {
        public int eid;
        public string Name = "";
        public int life;
        public Node? go;
        public bool isFollow;
        public bool isSkill;
        public bool isShow = true;
        public string mount = "";
        public Vector3 offset;
        public float angle;
        public float angleOffset;
        public float scale = 1;
        public readonly ActorTimeScaler scaler = new();

        // Game-clock instant of the request, for placing a late-loaded instance on time.
        internal int requestTime;
        internal int delay;
        // Set once the item has left the list, so late callbacks leave it alone.
        internal bool removed;
    }
}
