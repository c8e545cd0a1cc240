using Engine;

namespace Framework;

public sealed partial class ActorAnima
{
    /// <summary>One part slot: the wanted asset, the current model and the parked previous one.</summary>
    public sealed class AnimaItem
    {
        public string name = "";
        public float size = 1;
        public string bakName = "";
        public Node? bak;
        public Node? go;
        public Node? trans;
        public Animator? anima;
    }
}
