using Engine;
using Engine.Timeline;

namespace Framework;

/// <summary>
/// Links the timeline players of a cinema scene to the logic through the bus. When created it
/// collects the players on its node and every active node below, switches off their play on
/// start, stops them and listens to their notifications, announces them with
/// "SceneCinemaReady" and then answers "ReqCinemaPlay", "ReqCinemaPause" and "ReqCinemaStop"
/// (text: a player's node name). Players report back with "RepCinemaPlay", "RepCinemaPause" and
/// "RepCinemaStop" (text: their node name). Nothing plays until the logic asks.
/// </summary>
public sealed class TimeLineControl : Component
{
    /// <summary>The players found when this component was created, in depth-first order.</summary>
    [NoCopy] public PlayableDirector[] directors = Array.Empty<PlayableDirector>();

    protected override void Awake()
    {
        directors = Node.GetComponentsInChildren<PlayableDirector>().ToArray();
        foreach (var d in directors)
        {
            d.PlayOnStart = false;
            d.Stop();
            d.Stopped += OnStopped;
            d.Paused += OnPaused;
            d.Played += OnPlayed;
        }
        Notify(SceneCinemaEvent.SceneCinemaReady, null, directors);
        var bus = EventMgr.ins;
        bus.AddListener(SceneCinemaEvent.ReqCinemaPlay, OnReqPlay);
        bus.AddListener(SceneCinemaEvent.ReqCinemaPause, OnReqPause);
        bus.AddListener(SceneCinemaEvent.ReqCinemaStop, OnReqStop);
    }

    protected override void OnDestroy()
    {
        var bus = EventMgr.ins;
        bus.RemoveListener(SceneCinemaEvent.ReqCinemaPlay, OnReqPlay);
        bus.RemoveListener(SceneCinemaEvent.ReqCinemaPause, OnReqPause);
        bus.RemoveListener(SceneCinemaEvent.ReqCinemaStop, OnReqStop);
        foreach (var d in directors)
        {
            d.Stopped -= OnStopped;
            d.Paused -= OnPaused;
            d.Played -= OnPlayed;
        }
    }

    private void OnReqPlay(string key, EventData? data) => playCinema(data?.strValue ?? "", 1);
    private void OnReqPause(string key, EventData? data) => playCinema(data?.strValue ?? "", 2);
    private void OnReqStop(string key, EventData? data) => playCinema(data?.strValue ?? "", 0);

    /// <summary>
    /// Finds the first player whose node is named <paramref name="cinema"/>, switches its node on
    /// and stops it (state 0), plays it (1) or pauses it (2); any other state only switches it on.
    /// </summary>
    public void playCinema(string cinema, int state)
    {
        if (directors.Length == 0) return;
        PlayableDirector? director = null;
        foreach (var d in directors)
        {
            if (d.IsAlive && d.Node.Name == cinema) { director = d; break; }
        }
        if (director == null) return;
        director.Node.SetActive(true);
        switch (state)
        {
            case 0: director.Stop(); break;
            case 1: director.Play(); break;
            case 2: director.Pause(); break;
        }
    }

    private void OnPlayed(PlayableDirector d) => Notify(SceneCinemaEvent.RepCinemaPlay, d.Node.Name, null);
    private void OnPaused(PlayableDirector d) => Notify(SceneCinemaEvent.RepCinemaPause, d.Node.Name, null);
    private void OnStopped(PlayableDirector d) => Notify(SceneCinemaEvent.RepCinemaStop, d.Node.Name, null);

    // The logic's listeners run inside these dispatches; one that fails is logged, not passed on
    // into the player that reported.
    private static void Notify(string key, string? text, object? obj)
    {
        try
        {
            if (obj != null) EventMgr.ins.DispatchObj(key, obj);
            else EventMgr.ins.DispatchStr(key, text);
        }
        catch (Exception e)
        {
            Loger.Error("TimeLineControl " + key + ": " + e);
        }
    }
}
