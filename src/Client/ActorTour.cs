/*
 * Runs a fixed timetable against the demo's player: the constructor fills a list of timed actions,
 * and Tick runs those whose time has come, then requests a screenshot when the entry has a name.
 * The clock starts at the first Tick that finds the player loaded, so loading time does not eat
 * into the steps. The demo must already have its player when the tour is built, because the
 * walking actions capture it.
 */
using Engine;

namespace Client;

/// <summary>
/// Plays the actor demo by itself once the player has loaded: walking, a weapon change,
/// riding, a slash and a spell, writing a screenshot at each step into a folder.
/// </summary>
public sealed class ActorTour
{
    private readonly ActorDemo _demo;
    private readonly string _folder;
    private readonly List<(float At, string Name, Action Act)> _steps = new();
    private float _start = -1;
    private int _next;

    public ActorTour(ActorDemo demo, string folder)
    {
        _demo = demo;
        _folder = folder;
        Directory.CreateDirectory(folder);
        var p = demo.Player!;
        Add(0.0f, "", () => p.MoveDirect(160, true));
        Add(1.4f, "1-walk", () => { });
        Add(1.6f, "", () => p.MoveDirect(160, false));
        Add(1.8f, "", demo.SwapWeapon);
        Add(2.8f, "2-weapon", () => { });
        Add(3.0f, "", demo.ToggleMount);
        Add(3.5f, "", () => p.MoveDirect(230, true));
        Add(4.7f, "3-mount", () => { });
        Add(5.0f, "", () => { p.MoveDirect(200, false); demo.ToggleMount(); demo.SwapWeapon(); });
        Add(6.2f, "", () => demo.Slash());
        Add(6.68f, "4-slash", () => { });
        Add(7.8f, "", () => demo.Cast());
        Add(8.45f, "5-cast", () => { });
        Add(9.0f, "6-bolt", () => { });
        Add(10.5f, "7-monsters", () => { });
    }

    public bool Done => _next >= _steps.Count;

    private void Add(float at, string shot, Action act) => _steps.Add((at, shot, act));

    public void Tick()
    {
        var p = _demo.Player;
        if (p == null || Done) return;
        if (_start < 0)
        {
            if (!p.IsLoaded()) return;
            _start = Time.GameTime;
        }
        float t = Time.GameTime - _start;
        // A loop, because after a long frame several entries can be due at once; they run in list
        // order. Entries must be added with rising times: one added out of order would wait for
        // those before it.
        while (!Done && _steps[_next].At <= t)
        {
            var (_, shot, act) = _steps[_next++];
            act();
            if (shot.Length > 0) _demo.Node.App.Backend.RequestScreenshot(Path.Combine(_folder, shot + ".png"));
        }
    }
}
