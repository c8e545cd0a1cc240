using System.Numerics;

namespace Engine.Timeline;

/// <summary>
/// Places the bound node from the weighted tweens of its clips. Where the clips' weights do not
/// add up to 1 (easing) the rest goes to where the node stood when no clip held it, and between
/// clips the node stays where the last one left it.
/// </summary>
public sealed class TransformTweenMixerBehaviour : PlayableBehaviour
{
    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;
    private bool _captured;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (playerData is not Node node || !node.IsAlive) return;
        if (!_captured)
        {
            _captured = true;
            _restPosition = node.Position;
            _restRotation = node.Rotation;
        }
        var pos = new Blend();
        float rotWeight = 0;
        var rot = Quaternion.Identity;
        for (int i = 0; i < playable.GetInputCount(); i++)
        {
            float w = playable.GetInputWeight(i);
            if (w <= 0 || playable.GetInput(i).Behaviour is not TransformTweenBehaviour b) continue;
            if (b.TweenPosition) pos.Add(new Vector4(b.Position, 0), w);
            if (b.TweenRotation)
            {
                rot = rotWeight == 0 ? b.Rotation : Quaternion.Slerp(rot, b.Rotation, w / (rotWeight + w));
                rotWeight += w;
            }
        }
        if (pos.Weight <= 0 && rotWeight <= 0)
        {
            _restPosition = node.Position;
            _restRotation = node.Rotation;
            return;
        }
        if (pos.Weight > 0)
        {
            var v = pos.Result(new Vector4(_restPosition, 0));
            node.Position = new Vector3(v.X, v.Y, v.Z);
        }
        else _restPosition = node.Position;
        if (rotWeight > 0)
            node.Rotation = rotWeight >= 1 ? rot : Quaternion.Slerp(_restRotation, rot, rotWeight);
        else _restRotation = node.Rotation;
    }
}
