/*
 * Builds the sample content, decodes the shipped cinema file and checks that the names in it match
 * the scene it points to; a second test feeds faulty JSON to CinemaSource.Compile. In the first,
 * the decoded SceneAniData supplies the scene name for LoadScene, the SceneCinemaReady event
 * delivers the players, and the binding's track and modelUid are then looked up in them. The
 * listener has to be registered before the scene is loaded.
 */
using Content;
using Engine;
using Engine.Timeline;
using scenecinema;

namespace Framework.Tests.Cinema;

public class SampleCinemaTests
{
    [Fact]
    public void The_shipped_cinema_file_names_a_scene_whose_players_and_tracks_it_binds()
    {
        using var h = new FrameworkHost();
        var streaming = Path.Combine(h.Root, "built");
        ContentBuilder.BuildSamples(streaming);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(streaming, "Android", "scene", "cinema", "intro.data"))!;
        try
        {
            var bytes = bundle.LoadAsset<TextAsset>("Assets/Res/Cinema/intro.bytes")!.Bytes;
            var data = Assert.IsType<SceneAniData>(scenecinema.ProtoInit.Unmarshal((uint)scenecinema.ProtoId.SceneAniData, bytes));
            Assert.Equal(("intro", "CinemaCamera"), (data.Scene, data.camera));
            var binding = Assert.Single(Assert.Single(data.AniData).Binding);
            Assert.Equal(("HeroWalk", 1, CinemaModelType.Actor), (binding.track, binding.modelUid, (CinemaModelType)binding.modeltype));
            Assert.Equal(new[] { -8f, 0f, -3.5f }, binding.transform.position);

            PlayableDirector[]? ready = null;
            // The players are read straight after LoadScene with no step in between, so the event
            // must fire during the load; a listener added later would leave ready null.
            EventMgr.ins.AddListener(SceneCinemaEvent.SceneCinemaReady, (k, e) => ready = e?.objValue as PlayableDirector[]);
            var scene = h.Host.App.Scenes.LoadScene(data.Scene, LoadSceneMode.Additive);
            var director = Assert.Single(ready!);
            Assert.Equal(data.AniData[0].AniName, director.Node.Name);
            // The binding refers to its track by name and to its model by modelUid, so renaming
            // either in the scene without the source breaks the pair.
            Assert.NotNull(director.Asset!.FindTrack(binding.track));
            Assert.Contains(scene.RootNodes[0].GetComponentsInChildren<CinemaModelMark>(true), m => m.modelUid == binding.modelUid && m.Node.Name == "Hero");
            Assert.InRange(director.Duration, 10, 20);
            Assert.Empty(h.Errors);
        }
        finally
        {
            // Runs even when an assertion fails, so the bundle does not stay loaded for later
            // tests.
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// A misspelt field such as 'trak' is refused rather than ignored. Where the expected text is
    /// only the file name, as for the wrongly typed modelid and the cut-off JSON, the test pins the
    /// prefix and leaves the rest of the message open.
    /// </summary>
    [Theory]
    [InlineData("{ \"camera\": \"c\" }", "names no scene")]
    [InlineData("{ \"Scene\": \"s\", \"AniData\": [ { \"Binding\": [] } ] }", "no \"AniName\"")]
    [InlineData("{ \"Scene\": \"s\", \"AniData\": [ { \"AniName\": \"t\", \"Binding\": [ { \"trak\": \"x\" } ] } ] }", "unknown binding field 'trak'")]
    [InlineData("{ \"Scene\": \"s\", \"AniData\": [ { \"AniName\": \"t\", \"Binding\": [ { \"modelid\": \"one\" } ] } ] }", "x.cinema.json")]
    [InlineData("{ \"Scene\": \"s\", \"AniData\": {} }", "\"AniData\" must be an array")]
    [InlineData("{ \"Scene\": ", "x.cinema.json")]
    public void Bad_cinema_sources_fail_the_build_naming_the_source(string json, string expected)
    {
        var e = Assert.Throws<BuildException>(() => CinemaSource.Compile(json, "x.cinema.json"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("x.cinema.json: ", e.Message);
    }
}
