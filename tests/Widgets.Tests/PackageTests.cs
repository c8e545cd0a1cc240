/*
 * Checks how UIPackage loads, refuses, links and unloads JSON packages, and how it creates objects
 * from them. The fault tests feed small broken sources and compare the message: a fault of the
 * whole file throws, while a fault inside one component is logged through Engine.Log and leaves
 * only that component and its users out. The later tests load through files, hooks, bytes and
 * URLs, and compare asynchronous with synchronous creation. Loaded packages, UIConfig hooks and
 * the unload switch are static, so tests that change them must mind what they leave for the next
 * one.
 */
using System.Text;
using Widgets;

namespace Widgets.Tests;

public class PackageTests
{
    /// <summary>
    /// Places one component source under the name A in package P, so messages can be expected to
    /// name components.A.
    /// </summary>
    private static string Wrap(string component) => "{ \"name\": \"P\", \"components\": { \"A\": " + component + " } }";

    // Faults of the whole file: nothing of it can be trusted, so the package is refused.
    [Theory]
    [InlineData("{ \"name\": \"P\", \"components\": { ", "not valid JSON at line 1")]
    [InlineData("{ \"components\": {} }", "top level: missing \"name\"")]
    [InlineData("{ \"name\": \"P\" }", "missing \"components\"")]
    [InlineData("{ \"name\": \"P\", \"components\": {}, \"colour\": 1 }", "unknown property 'colour'")]
    [InlineData("{ \"children\": [ { \"type\": \"component\", \"src\": \"A\" } ] }", "components contain each other: A -> A")]
    public void Faulty_packages_are_rejected_with_a_message_that_names_the_place(string source, string expected)
    {
        // Sources that begin with a name or components property are whole packages and are used as
        // they stand. Others are a single component and get wrapped: the case that starts with
        // children becomes component A, which then contains itself.
        var json = source.StartsWith("{ \"name\"") || source.StartsWith("{ \"components\"") ? source : Wrap(source);
        var e = Assert.Throws<PackageException>(() => UIPackage.AddPackageFromJson(json, "src/p.json"));
        Assert.Contains(expected, e.Message);
        Assert.Contains("src/p.json", e.Message);
        // A refused package is not registered either, so there is nothing to remove afterwards.
        Assert.Null(UIPackage.GetByName("P"));
    }

    // A fault inside one component leaves that component out, with its reason in the log; the
    // rest of the package loads, so one slip does not take every panel of the game down.
    [Theory]
    [InlineData("{ \"width\": \"wide\" }", "\"width\" must be a number, found a string")]
    [InlineData("{ \"type\": \"knob\" }", "unknown component type 'knob'")]
    [InlineData("{ \"children\": [ { \"type\": \"buton\" } ] }", "components.A.children[0]: unknown object type 'buton'")]
    [InlineData("{ \"children\": [ { \"type\": \"graph\", \"name\": \"g\", \"fill\": \"red\" } ] }", "children[0] ('g'): \"fill\" 'red' is not a colour")]
    [InlineData("{ \"children\": [ { \"type\": \"graph\", \"fil\": \"#ff0000\" } ] }", "unknown property 'fil'")]
    [InlineData("{ \"children\": [ { \"type\": \"component\", \"src\": \"Missing\" } ] }", "src 'Missing' is not a component of this package")]
    [InlineData("{ \"children\": [ { \"type\": \"graph\", \"gear\": { \"display\": { \"controller\": \"c\", \"pages\": [\"x\"] } } } ] }", "controller 'c' is not a controller of component 'A'")]
    [InlineData("{ \"controllers\": [ { \"name\": \"c\", \"pages\": [\"a\"], \"selected\": 3 } ] }", "selected page 3 does not exist")]
    [InlineData("{ \"children\": [ { \"type\": \"graph\", \"relations\": [ { \"target\": \"nobody\", \"type\": \"size\" } ] } ] }", "relation target 'nobody' is not a sibling")]
    [InlineData("{ \"children\": [ { \"type\": \"graph\", \"relations\": [ { \"type\": \"sideways\" } ] } ] }", "\"type\" is 'sideways'; expected one of leftLeft")]
    [InlineData("{ \"transitions\": [ { \"name\": \"t\", \"items\": [ { \"property\": \"xy\", \"to\": [1] } ] } ] }", "property 'xy' needs \"to\" with 2 value(s), got 1")]
    [InlineData("{ \"transitions\": [ { \"name\": \"t\", \"items\": [ { \"property\": \"alpha\", \"target\": \"ghost\", \"to\": 1 } ] } ] }", "target 'ghost' is not a child of component 'A'")]
    [InlineData("{ \"children\": [ { \"type\": \"list\", \"virtual\": true } ] }", "a virtual list or one with numItems needs an \"item\"")]
    public void A_faulty_component_is_left_out_with_its_reason_and_the_rest_loads(string source, string expected)
    {
        // Good comes before the faulty A in the same package, so creating it later proves that the
        // fault stayed local.
        var json = "{ \"name\": \"P\", \"components\": { \"Good\": { \"children\": [ { \"type\": \"graph\", \"name\": \"g\" } ] }, \"A\": " + source + " } }";
        var errors = LoadLogged(json);
        // The package did load, so it must be removed even when an assertion fails; otherwise P
        // would still be registered when the next case loads its own P.
        try
        {
            // Exactly one error is allowed: a fault must not set off follow-up messages for the
            // same component.
            var error = Assert.Single(errors);
            Assert.Contains(expected, error);
            Assert.Contains("src/p.json", error);
            Assert.Contains("components.A", error);
            Assert.NotNull(UIPackage.CreateObject("P", "Good"));
            Assert.False(UIPackage.GetByName("P")!.HasComponent("A"));
        }
        finally { UIPackage.RemovePackage("P"); }
    }

    [Fact]
    public void Components_that_use_a_left_out_one_are_left_out_too_each_with_its_reason()
    {
        // Bad has a fault of its own, User is sound but needs Bad, and Fine depends on neither.
        // This separates a direct fault from one passed on through src.
        var json = """
            { "name": "P", "components": {
                "Bad": { "colr": 1 },
                "User": { "children": [ { "type": "component", "src": "Bad" } ] },
                "Fine": { } } }
            """;
        var errors = LoadLogged(json);
        try
        {
            // The order matters: Bad is reported first, then User, whose src no longer finds a
            // component.
            Assert.Equal(2, errors.Count);
            Assert.Contains("components.Bad: unknown property 'colr'", errors[0]);
            Assert.Contains("src 'Bad' is not a component of this package", errors[1]);
            Assert.NotNull(UIPackage.CreateObject("P", "Fine"));
        }
        finally { UIPackage.RemovePackage("P"); }
    }

    /// <summary>
    /// Loads the source as src/p.json and returns the error texts logged meanwhile, in order. The
    /// caller must remove the package; an exception from loading passes through after the log
    /// settings are restored.
    /// </summary>
    private static List<string> LoadLogged(string json)
    {
        var errors = new List<string>();
        void OnLog(string text, string stack, Engine.LogLevel level) { if (level == Engine.LogLevel.Error) errors.Add(text); }
        // The errors are expected, so console echo is switched off during the load and set back to
        // its earlier value, whatever that was.
        var echo = Engine.Log.EchoToConsole;
        Engine.Log.EchoToConsole = false;
        Engine.Log.MessageReceived += OnLog;
        // The log event is static, so the handler has to come off even when loading throws, or it
        // would go on collecting messages from later tests.
        try { UIPackage.AddPackageFromJson(json, "src/p.json"); }
        finally
        {
            Engine.Log.MessageReceived -= OnLog;
            Engine.Log.EchoToConsole = echo;
        }
        return errors;
    }

    [Fact]
    public void Packages_load_from_a_folder_path_with_images_through_the_asset_hook()
    {
        using var ui = new UiHost();
        var dir = Path.Combine(ui.Root, "UI");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "Main.json"), TestPackages.Basic, Encoding.UTF8);
        var asked = new List<(string, Type)>();
        // The hook records each request and hands back a 64x32 texture without reading a file, so
        // no logo.png has to exist in the folder.
        UIConfig.LoadAssetByPath = (path, type) => { asked.Add((path, type)); return new UiTexture("tex", 64, 32) { Source = path }; };

        // The path goes in without its extension; the package is found as Main.json in that
        // folder.
        var pkg = UIPackage.AddPackage(Path.Combine(dir, "Main"));
        Assert.Same(pkg, UIPackage.AddPackage(Path.Combine(dir, "Main")));  // already loaded: the same package
        var panel = (UIComponent)UIPackage.CreateObject("Test", "Panel")!;
        var logo = (UIImage)panel.GetChild("logo")!;
        Assert.Empty(asked);                       // images load when first needed
        Assert.Equal(64, logo.Texture!.Width);
        // Reading Texture made the one request. Its path is the package folder with forward
        // slashes plus the file name from the images table, so backslashes in dir are replaced
        // before comparing.
        Assert.Equal((dir.Replace('\\', '/') + "/logo.png", typeof(UiTexture)), asked.Single());

        UIPackage.RemovePackage("Test");
        Assert.Null(UIPackage.GetByName("Test"));
        var e = Assert.Throws<PackageException>(() => UIPackage.AddPackage(Path.Combine(dir, "Nope")));
        Assert.Contains("was not found", e.Message);
    }

    [Fact]
    public void The_main_asset_hook_supplies_sources_and_the_release_action_follows_the_unload_switch()
    {
        using var ui = new UiHost();
        // The hook answers one path only and returns null for others, so the package source comes
        // from memory and no file is needed.
        UIConfig.LoadMainAssetByPath = path => path == "UI/Test" ? Encoding.UTF8.GetBytes(TestPackages.Basic) : null;
        var pkg = UIPackage.AddPackage("UI/Test");
        // AssetBase keeps the folder part of the load path, with its trailing slash.
        Assert.Equal("UI/", pkg.AssetBase);
        // Removal accepts the path used for loading as well as the package name, which is Test
        // here.
        UIPackage.RemovePackage("UI/Test");
        Assert.Null(UIPackage.GetByName("Test"));

        int released = 0;
        var deferred = new List<Action>();
        // Deferred actions go into a list instead of running, so the test can tell a queued
        // release from one that has run.
        UIConfig.RunLater = deferred.Add;
        UIPackage.AddPackage(Encoding.UTF8.GetBytes(TestPackages.Basic), "bundle ui/test.data", (n, t) => null, () => released++);
        // With the switch off, removing the package queues no release action, so the list stays
        // empty.
        UIPackage.UnloadBundleByDefault = false;
        // The switch is static and is set back to true in the finally block, so a failed assertion
        // does not change how later tests unload.
        try
        {
            UIPackage.RemovePackage("Test");
            Assert.Empty(deferred);
            // The package was removed above, so it is loaded again to try the same removal with
            // the switch on.
            UIPackage.AddPackage(Encoding.UTF8.GetBytes(TestPackages.Basic), "bundle ui/test.data", (n, t) => null, () => released++);
            UIPackage.UnloadBundleByDefault = true;
            UIPackage.RemovePackage("Test");
            deferred.Single()();   // the release runs through the run-later hook
            // The counter is shared by both loads, so 1 shows that only the second one was
            // released.
            Assert.Equal(1, released);
        }
        finally { UIPackage.UnloadBundleByDefault = true; }
    }

    [Fact]
    public void Components_refer_to_other_loaded_packages_by_url_and_unknown_names_give_null()
    {
        using var ui = new UiHost();
        TestPackages.AddBasic();
        UIPackage.AddPackageFromJson("""
            { "name": "Other", "components": { "Dialog": { "width": 300, "height": 200, "children": [
                { "type": "component", "name": "close", "src": "ui://Test/Button", "title": "关闭", "width": 120 } ] } } }
            """, "other");
        var dialog = (UIComponent)UIPackage.CreateObject("Other", "Dialog")!;
        var close = (UIButton)dialog.GetChild("close")!;
        Assert.Equal("关闭", close.Title);
        Assert.Equal(120, close.Width);
        Assert.Equal(120, close.GetChild("bg")!.Width);   // its size relation followed the instance's width
        // The object keeps the URL of the component it was built from, not that of the package
        // which placed it.
        Assert.Equal("ui://Test/Button", close.ResourceUrl);

        Assert.Null(UIPackage.CreateObject("Other", "Nope"));
        Assert.Null(UIPackage.CreateObject("Missing", "Dialog"));
        // Creation does not throw for an unknown package or component: it returns null, and for a
        // missing package it logs the reason.
        Assert.Contains(ui.Errors, e => e.Contains("package 'Missing' is not loaded"));

        // Other stays loaded without Test. The link is looked up again at creation, so Dialog now
        // gives null and an error that names the missing package.
        UIPackage.RemovePackage("Test");
        Assert.Null(UIPackage.CreateObject("Other", "Dialog"));
        Assert.Contains(ui.Errors, e => e.Contains("needs package 'Test', which is not loaded"));
    }

    [Fact]
    public void Asynchronous_creation_spreads_the_work_over_frames_and_builds_the_same_tree()
    {
        using var ui = new UiHost();
        UIPackage.AddPackageFromJson(TestPackages.Big(200), "big");
        var sync = (UIComponent)UIPackage.CreateObject("Big", "Big")!;
        UIObject? made = null;
        int calls = 0;
        UIPackage.CreateObjectAsync("Big", "Big", o => { made = o; calls++; });
        // The callback does not run inside the call itself; the work starts with later frames.
        Assert.Null(made);
        int frames = 0;
        // The cap of 100 frames ends the loop if the callback does not come, and the assertion on
        // calls then fails instead of the test hanging.
        while (made == null && frames < 100) { ui.Host.Step(); frames++; }
        Assert.Equal(1, calls);
        // 200 objects plus 67 nested buttons' two children each, 64 per frame.
        Assert.InRange(frames, 5, 6);
        var async = (UIComponent)made!;
        Assert.Equal(sync.NumChildren, async.NumChildren);
        // The synchronous tree is the reference: names, positions and sizes must agree child by
        // child, in the same order.
        Assert.Equal(sync.Children.Select(c => (c.Name, c.Position, c.Size)), async.Children.Select(c => (c.Name, c.Position, c.Size)));
        Assert.Equal("197", ((UIButton)async.GetChild("b197")!).Title);

        // The variable starts with an object, so finding null afterwards proves that the callback
        // ran and was given null.
        UIObject? missing = new UIGraph();
        UIPackage.CreateObjectAsync("Big", "Nope", o => missing = o);
        ui.Host.Step();
        Assert.Null(missing);
    }
}
