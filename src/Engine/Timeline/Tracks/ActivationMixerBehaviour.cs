/*
 * Turns the input weights into an on/off state for the bound node on each processed frame. The
 * node's earlier state is saved when it is first seen, and OnGraphStop applies PostPlayback and
 * forgets the node.
 */
namespace Engine.Timeline;

/// <summary>Sets the bound node active exactly while a clip plays; applies the post-playback state at the stop.</summary>
public sealed class ActivationMixerBehaviour : PlayableBehaviour
{
    public ActivationPostPlayback PostPlayback = ActivationPostPlayback.Revert;

    private Node? _node;
    private bool _wasActive;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (playerData is not Node node || !node.IsAlive) return;
        if (_node != node)
        {
            // Must run before the SetActive below, or Revert would restore a state this mixer had
            // set.
            _node = node;
            _wasActive = node.ActiveSelf;
        }
        bool on = false;
        for (int i = 0; i < playable.GetInputCount() && !on; i++) on = playable.GetInputWeight(i) > 0;
        node.SetActive(on);
    }

    public override void OnGraphStop(Playable playable)
    {
        if (_node is { IsAlive: true } n)
        {
            // LeaveAsIs matches no case, so the last ProcessFrame result stands.
            switch (PostPlayback)
            {
                case ActivationPostPlayback.Revert: n.SetActive(_wasActive); break;
                case ActivationPostPlayback.Active: n.SetActive(true); break;
                case ActivationPostPlayback.Inactive: n.SetActive(false); break;
            }
        }
        _node = null;
    }
}
