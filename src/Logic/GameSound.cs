using Framework;

namespace Logic;

/// <summary>
/// The sample game's sounds: one music loop per screen (the login screen and the town), a click
/// on every button, and the two volumes that the settings panel changes (the framework keeps them).
/// </summary>
public static class GameSound
{
    public const string LoginMusic = "music/login.wav";
    public const string TownMusic = "music/town.wav";
    public const string Click = "ui/click.ogg";
    public const string Hit = "fx/hit.wav";
    public const string LevelUp = "fx/levelup.wav";

    private static string? current;
    private static bool volumesRead;

    /// <summary>Makes <paramref name="music"/> the one loop that plays; the same loop again keeps playing.</summary>
    public static void SceneMusic(string music)
    {
        var snd = Sound();
        if (snd == null || (current == music && snd.bgms.Count > 0)) return;
        snd.ClearBGM();
        snd.PushBGM(music);
        current = music;
    }

    public static void StopMusic()
    {
        Sound()?.ClearBGM();
        current = null;
    }

    /// <summary>The short click of a pressed button.</summary>
    public static void PlayClick() => Effect(Click, 150);

    public static void Effect(string path, int lengthMs)
    {
        try { Sound()?.PlayEffect(path, lengthMs, 0); }
        catch (Exception e) { Loger.Error("Effect " + path + ": " + e.Message); }
    }

    /// <summary>Music volume 0-1, kept across runs by the framework.</summary>
    public static float MusicVolume
    {
        get => Sound()?.GetBgmVolume() ?? 1f;
        set => Sound()?.SetBgmVolume(value);
    }

    /// <summary>Effect volume 0-1, kept across runs by the framework.</summary>
    public static float EffectVolume
    {
        get => Sound()?.GetEffVolume() ?? 1f;
        set => Sound()?.SetEffVolume(value);
    }

    private static SoundBase? Sound()
    {
        var snd = SoundBase.ins;
        if (snd != null && !volumesRead)
        {
            snd.InitVolume();
            volumesRead = true;
        }
        return snd;
    }

    /// <summary>Forgets the playing loop (the app that played it is gone).</summary>
    public static void Reset()
    {
        current = null;
        volumesRead = false;
    }
}
