using Framework;
using Widgets;

namespace Logic;

/// <summary>The settings: music and effect volume on two sliders (0-100); changes apply and persist at once.</summary>
public sealed class SettingsPanel : ScriptPanel
{
    private UISlider? bgm, eff;

    protected override void OnCreate()
    {
        bgm = Bind("bgm", "bgmValue", v => GameSound.MusicVolume = v);
        eff = Bind("eff", "effValue", v =>
        {
            GameSound.EffectVolume = v;
            // A sample of the new level, as players expect of an effect slider.
            GameSound.PlayClick();
        });
        OnClick("ok", Close);
    }

    protected override void OnOpen()
    {
        Show(bgm, "bgmValue", GameSound.MusicVolume);
        Show(eff, "effValue", GameSound.EffectVolume);
    }

    private UISlider? Bind(string slider, string label, Action<float> apply)
    {
        var s = FTool.GetGSlider(view, slider);
        if (s == null) return null;
        s.WholeNumbers = true;
        s.OnChanged.Add(() =>
        {
            SetText(label, ((int)s.Value).ToString());
            apply((float)(s.Value / 100.0));
        });
        return s;
    }

    private void Show(UISlider? s, string label, float volume)
    {
        int v = (int)Math.Round(volume * 100);
        if (s != null) s.Value = v;
        SetText(label, v.ToString());
    }
}
