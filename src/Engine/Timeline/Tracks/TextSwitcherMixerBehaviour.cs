using Engine.UI;

namespace Engine.Timeline;

/// <summary>
/// The heaviest clip's text; colour and font size blended by weight over the text's own; the
/// text's own content, colour and size come back when no clip plays and when the play stops.
/// </summary>
public sealed class TextSwitcherMixerBehaviour : PlayableBehaviour
{
    private Text? _text;
    private string _restContent = "";
    private Color _restColor;
    private float _restSize;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (playerData is not Text text || !text.IsAlive) return;
        if (_text != text)
        {
            _text = text;
            _restContent = text.Content;
            _restColor = text.Color;
            _restSize = text.FontSize;
        }
        var color = new Blend();
        var size = new Blend();
        float best = 0;
        string content = _restContent;
        for (int i = 0; i < playable.GetInputCount(); i++)
        {
            float w = playable.GetInputWeight(i);
            if (w <= 0 || playable.GetInput(i).Behaviour is not TextSwitcherBehaviour b) continue;
            color.Add(b.Color, w);
            size.Add(b.FontSize > 0 ? b.FontSize : _restSize, w);
            if (w > best) { best = w; content = b.Text; }
        }
        text.Content = content;
        text.Color = color.Result(_restColor);
        text.FontSize = size.Result(_restSize);
    }

    public override void OnGraphStop(Playable playable)
    {
        if (_text is { IsAlive: true } t)
        {
            t.Content = _restContent;
            t.Color = _restColor;
            t.FontSize = _restSize;
        }
        _text = null;
    }
}
