using System.Numerics;
using Engine;
using Engine.Timeline;
using Framework;

namespace EndToEnd.Tests.Logic;

/// <summary>
/// Watches the opening cinematic from outside the logic (whose types live in its own load
/// context): the cinema bus events in order with their game times, and the cinema scene's nodes.
/// </summary>
public sealed class CinemaProbe : IDisposable
{
    public const string Timeline = "IntroTimeline";
    private static readonly string[] Keys =
    [
        SceneCinemaEvent.RepCinemaPlay, SceneCinemaEvent.RepCinemaStop, TimeEventBehaviour.DefaultKey,
        SceneCinemaEvent.PlayCinemaSound, SceneCinemaEvent.PlayParticleEffect,
    ];

    public readonly List<(string Text, float GameTime)> Heard = new();

    public CinemaProbe()
    {
        foreach (var k in Keys) EventMgr.ins.AddListener(k, OnEvent);
    }

    private void OnEvent(string key, EventData? e) => Heard.Add((key + " " + (e?.strValue ?? ""), Engine.Time.GameTime));

    public IEnumerable<string> Texts => Heard.Select(h => h.Text);

    public static PlayableDirector? Director => EngineApp.Current?.FindComponents<PlayableDirector>().FirstOrDefault(d => d.Node.Name == Timeline);

    public static bool Playing => Director is { State: PlayState.Playing };

    public static Node? Find(string name) => Node.FindGlobal(name);

    /// <summary>The skip button's centre in input coordinates (pixels from the bottom left).</summary>
    public static Vector2? SkipButton(int screenHeight)
    {
        var button = EngineApp.Current?.FindComponents<Engine.UI.Button>().FirstOrDefault(b => b.Node.Name == "Skip" && b.IsActiveAndEnabled);
        if (button?.Node.GetComponent<Engine.UI.RectTransform>()?.ScreenRect is not { } r) return null;
        return new Vector2(r.X + r.Width / 2, screenHeight - (r.Y + r.Height / 2));
    }

    public void Dispose()
    {
        foreach (var k in Keys) EventMgr.ins.RemoveListener(k, OnEvent);
    }
}
