using System.Collections;
using Engine;

namespace Framework;

/// <summary>Runs resumable routines for code that has no component of its own.</summary>
public sealed class CoroutineTool : Component
{
    private static CoroutineTool? inst;

    /// <summary>The holder component, created on first use on a persistent node "CoroutineTool".</summary>
    public static CoroutineTool Inst
    {
        get
        {
            if (inst == null || !inst.IsAlive || inst.Node.App != EngineApp.Current)
            {
                var node = new Node("CoroutineTool");
                node.AddComponent<DontDestroy>();
                inst = node.AddComponent<CoroutineTool>();
            }
            return inst;
        }
    }

    public static new Routine StartCoroutine(IEnumerator routine) => ((Component)Inst).StartCoroutine(routine);
}
