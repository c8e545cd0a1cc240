/*
 * Drives the map loader against three tiny scene bundles and checks which scenes it loads, in
 * which mode, and when it calls back. The class fixture builds the bundles once in a temporary
 * folder; each test opens that folder in a ContentHost of its own and steps it until the loader
 * settles. MapLoader.ins is fetched only after the host exists, and one test relies on a fresh
 * loader standing on map 0, so no loader state may carry over between hosts.
 */
using Engine;
using Framework;
using Framework.Tests.Resources;
using TestSupport;

namespace Framework.Tests.Map;

/// <summary>Three one-node scenes a, b, c, each in its own bundle under scene/m5/.</summary>
public sealed class ThreeScenes : IDisposable
{
    public readonly TempDir Dir = new("mapscenes");

    public ThreeScenes()
    {
        var src = new Content.ContentSource();
        foreach (var s in new[] { "a", "b", "c" })
            src.AddBundle("scene/m5/" + s + ".data").Assets.Add(("Assets/Res/Scene/m5/" + s + ".scene",
                System.Text.Encoding.UTF8.GetBytes("{ \"name\": \"" + s + "\", \"roots\": [ { \"name\": \"Root_" + s + "\" } ] }")));
        Content.ContentBuilder.Build(src, Dir.Path);
    }

    public void Dispose() => Dir.Dispose();
}

public class MapLoaderTests : IClassFixture<ThreeScenes>
{
    private readonly ThreeScenes _content;

    public MapLoaderTests(ThreeScenes content) => _content = content;

    /// <summary>
    /// An unknown scene gives null, which fails the pattern, so it counts as not loaded.
    /// </summary>
    private static bool Loaded(string scene) => EngineApp.Current!.Scenes.GetSceneByName(scene) is { IsLoaded: true };

    [Fact]
    public void The_first_scene_replaces_the_world_the_next_are_added_and_the_callback_runs_after_the_first()
    {
        using var host = new ContentHost(_content.Dir.Path);
        var loader = MapLoader.ins;
        var loads = new List<(string, LoadSceneMode)>();
        host.Host.App.Scenes.SceneLoaded += (s, m) => loads.Add((s.Name, m));
        int calls = 0;
        // Starts true, so the check for false below passes only if the callback ran and found b
        // not yet loaded.
        bool bAtCallback = true;
        // A level of 2 takes the first two names of the list, so a and b load and c stays out.
        loader.EnterMap(5, "m5", "a,b,c", 2, () => { calls++; bAtCallback = Loaded("b"); Assert.True(Loaded("a")); });
        Assert.Equal(MapLoader.STATE.START, loader.state);
        Assert.True(host.Until(() => loader.state == MapLoader.STATE.NONE));
        Assert.Equal(1, calls);
        Assert.False(bAtCallback); // called right after a, before b
        Assert.Equal([("a", LoadSceneMode.Single), ("b", LoadSceneMode.Additive)], loads);
        Assert.False(Loaded("c"));
        Assert.Equal("", loader.currab);
        Assert.Equal(5, loader.GetId());
        // The bundles are let go as the loader moves on and at the end (a task whose callback has
        // just run goes at the bundle manager's next step).
        host.Step(3);
        Assert.Empty(ABMgr.ins!.tasks.Where(t => t.abName.StartsWith("scene/m5/")));
    }

    [Fact]
    public void Waiting_for_all_calls_back_in_the_frame_that_ends_after_the_last_bundle_is_released()
    {
        using var host = new ContentHost(_content.Dir.Path);
        var loader = MapLoader.ins;
        loader.isOneComplete = false;
        (MapLoader.STATE, string, bool)? seen = null;
        // Nine is more than the list holds; the loader loads all three and reports its level as 3.
        loader.EnterMap(5, "m5", "a,b,c", 9, () => seen = (loader.state, loader.currab, Loaded("c")));
        Assert.True(host.Until(() => seen != null));
        Assert.Equal((MapLoader.STATE.NONE, "", true), seen);
        Assert.Equal(3, loader.level);
    }

    [Fact]
    public void Known_ids_and_lists_call_back_at_once_without_loading()
    {
        using var host = new ContentHost(_content.Dir.Path);
        var loader = MapLoader.ins;
        int calls = 0;
        loader.EnterMap(0, "m5", "a", 1, () => calls++); // a fresh loader is on map 0
        Assert.Equal((1, MapLoader.STATE.NONE), (calls, loader.state));
        loader.EnterMap(-1, "m5", "a", 1, () => calls++); // -1 only records the list
        Assert.Equal((2, "a"), (calls, loader.mapstr));
        // The call with -1 recorded "a" as the current list, so this one matches it and only the
        // id changes.
        loader.EnterMap(7, "m5", "a", 1, () => calls++); // the same list under a new id
        Assert.Equal((3, MapLoader.STATE.NONE, 7), (calls, loader.state, loader.id));
        // Gives a load started by mistake some frames to show up before the check.
        host.Step(5);
        Assert.False(Loaded("a"));
    }
}
