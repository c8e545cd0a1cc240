using Engine;

namespace Framework;

/// <summary>
/// Background music and sound effects. Music is a stack: pushing a piece silences the one below,
/// popping restarts it. Effects play side by side and end after the caller's duration. Every sound
/// plays on a pooled <see cref="SoundItem"/> whose clip comes from the resource manager. The two
/// volumes persist in the settings store under <see cref="BgmVolumeKey"/> and <see cref="EffVolumeKey"/>.
/// </summary>
public sealed partial class SoundBase : Component
{
    public const string BgmVolumeKey = "SOUND_BGM_VOLUME";
    public const string EffVolumeKey = "SOUND_EFF_VOLUME";

    private static SoundBase? _ins;
    private static EngineApp? _createdFor;

    /// <summary>The service, made once per running app on the persistent node "SoundMgr"; null without an app.</summary>
    public static SoundBase? ins
    {
        get
        {
            var app = EngineApp.Current;
            if (app == null) return null;
            if (_createdFor != app || _ins == null || !_ins.IsAlive)
            {
                _createdFor = app;
                var node = new Node("SoundMgr");
                node.DontDestroyOnLoad();
                _ins = node.AddComponent<SoundBase>();
            }
            return _ins;
        }
    }

    public readonly ObjectPool<SoundItem> pools;
    public readonly List<SoundItem> bgms = new();
    public readonly List<SoundItem> effects = new();
    public float bgmVolume;
    public float effVolume;

    public SoundBase()
    {
        pools = new ObjectPool<SoundItem>(CreateItem, 10);
    }

    private SoundItem CreateItem()
    {
        var node = new Node("SoundItem");
        node.SetParent(Node, false);
        var item = node.AddComponent<SoundItem>();
        item.owner = this;
        return item;
    }

    /// <summary>The game clock: scaled game time in whole milliseconds since start.</summary>
    public static int Now => (int)(Engine.Time.GameTime * 1000);

    public void InitVolume()
    {
        bgmVolume = Math.Clamp(Prefs.GetFloat(BgmVolumeKey, 1f), 0f, 1f);
        effVolume = Math.Clamp(Prefs.GetFloat(EffVolumeKey, 1f), 0f, 1f);
    }

    public void SetBgmVolume(float value)
    {
        bgmVolume = Clamp01(value);
        if (bgms.Count > 0) bgms[^1].SetVolume(bgmVolume);
        Prefs.SetFloat(BgmVolumeKey, bgmVolume);
    }

    public float GetBgmVolume() => bgmVolume;

    public void SetEffVolume(float value)
    {
        effVolume = Clamp01(value);
        foreach (var e in effects) e.SetVolume(effVolume);
        Prefs.SetFloat(EffVolumeKey, effVolume);
    }

    public float GetEffVolume() => effVolume;

    private static float Clamp01(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, 0f, 1f);

    public void PushBGM(string path)
    {
        SoundItem.CheckPath(path);
        if (bgms.Count > 0) bgms[^1].Pause(true);
        var item = pools.Get()!;
        item.PlaySound(path, 0, -1, bgmVolume);
        bgms.Add(item);
    }

    public void PopBGM(string path)
    {
        if (bgms.Count == 0) return;
        var top = bgms[^1];
        // Compared without the extension, as pushed paths are kept: "b" pops "b.ogg", "b.ogg" does not.
        if (top.path == path)
        {
            bgms.RemoveAt(bgms.Count - 1);
            pools.Release(top);
        }
        if (bgms.Count > 0) bgms[^1].Pause(false);
    }

    public void ClearBGM()
    {
        for (int i = bgms.Count - 1; i >= 0; i--) bgms[i].FadeOut(pools);
        bgms.Clear();
    }

    public SoundItem PlayEffect(string path, int length, int loop)
    {
        SoundItem.CheckPath(path);
        var item = pools.Get()!;
        item.PlaySound(path, length, loop, effVolume);
        effects.Add(item);
        return item;
    }

    public void StopEffect(SoundItem item)
    {
        if (effects.Remove(item)) pools.Release(item);
    }

    protected override void Update()
    {
        for (int i = effects.Count - 1; i >= 0; i--)
            if (i < effects.Count && effects[i].Check()) StopEffect(effects[i]);
    }

    /// <summary>True when another item still in use holds the same clip, so the shared record must stay.</summary>
    internal bool ClipInUse(SoundItem except, string res, string ab)
    {
        foreach (var s in bgms) if (s != except && s.res == res && s.ab == ab) return true;
        foreach (var s in effects) if (s != except && s.res == res && s.ab == ab) return true;
        return false;
    }
}
