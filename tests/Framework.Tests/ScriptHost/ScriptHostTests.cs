/*
 * Checks how ILMain finds the game logic assembly, loads it, starts it and ties it to the network
 * and the quit event. Host sets up the framework and may write logic bytes into the shipped
 * folder, Attach adds ILMain to a node, and StepUntil runs frames until a condition holds. The
 * tests see what the logic did through its log lines, which begin with "testlogic:".
 * ILMain.appdomain and the UpdateTool settings are static, so they are set before ILMain is
 * attached.
 */
using System.Runtime.Loader;
using System.Security.Cryptography;
using Engine;
using Framework;
using Framework.Tests.Net;

namespace Framework.Tests.ScriptHost;

public class ScriptHostTests
{
    /// <summary>
    /// Read once and shared by the tests, so it must not be changed in place; the row that needs
    /// damaged bytes builds a new array.
    /// </summary>
    private static readonly byte[] Logic = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "ScriptHost", "testlogic.bytes"));

    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>A host whose shipped content holds <paramref name="shipped"/> as the logic (null for none).</summary>
    private static FrameworkHost Host(byte[]? shipped)
    {
        // The host comes first because the shipped folder is looked up through Application further
        // down.
        var t = new FrameworkHost();
        ILMain.appdomain = null;
        UpdateTool.saved = null;
        // With hot updates off, only the shipped copy counts. A test that wants the updated copy
        // has to switch this on after calling Host.
        UpdateTool.isUseUpdateFile = false;
        if (shipped != null) Write(Path.Combine(Application.StreamingAssetsPath, ILMain.DllPath), shipped);
        return t;
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static ILMain Attach() => new Node("GameStart").AddComponent<ILMain>();

    /// <summary>
    /// Matches part of a line, under the lock on the list, since an entry added by another thread
    /// during the enumeration would make it throw.
    /// </summary>
    private static bool Logged(FrameworkHost t, string text) { lock (t.Logs) return t.Logs.Any(l => l.Text.Contains(text)); }

    /// <summary>
    /// Compares whole lines, unlike Logged, so a longer line that contains the text is not counted.
    /// </summary>
    private static int Count(FrameworkHost t, string text) { lock (t.Logs) return t.Logs.Count(l => l.Text == text); }

    private static bool StepUntil(FrameworkHost t, Func<bool> cond) => TestSupport.HostWait.Until(t.Host, cond, 10);

    [Fact]
    public void The_shipped_logic_is_created_run_bound_to_the_network_and_told_of_the_quit_once()
    {
        // Disposed by hand instead of with using, because the quit line is written during Dispose
        // and is counted after it.
        var t = Host(Logic);
        try
        {
            var main = Attach();
            Assert.True(StepUntil(t, () => Logged(t, "testlogic: run")), "the logic never ran");
            Assert.Equal(new[] { "testlogic: created", "testlogic: run" }, t.Logs.Select(l => l.Text).Where(s => s.StartsWith("testlogic:")));
            Assert.StartsWith(PathUtil.StreamingAssetsPath(true), main.loadedFrom);
            Assert.Equal("LogicStart", main.dllLogicType!.FullName);

            // The logic runs in its own collectible context but sees the framework the client runs.
            var ctx = AssemblyLoadContext.GetLoadContext(ILMain.appdomain!.Assembly)!;
            Assert.True(ctx.IsCollectible);
            Assert.NotSame(AssemblyLoadContext.Default, ctx);
            var panelType = ILMain.appdomain.GetType("TestLogic.ShopPanel");
            // The logic must see the same framework assembly object as the client. With a second
            // copy, the cast to IObjectPoolItem below would fail, since types from two loaded
            // copies differ.
            Assert.Same(typeof(Loger).Assembly, ILMain.appdomain.Invoke(ILMain.appdomain.GetMethod(panelType, "FrameworkAssembly", 0), null));
            var item = (IObjectPoolItem)ILMain.appdomain.Invoke(ILMain.appdomain.GetMethod(panelType, "PoolItem", 0), null)!;
            item.Init();
            Assert.True(Logged(t, "testlogic: item init"));

            // Every message now goes to the logic; the client's own handlers are bypassed.
            bool ownHandler = false;
            SocketBase.ins.AddHandler(200, (_, _) => ownHandler = true);
            // The handler logs the body as hex, so the bytes 1, 2, 0xFE appear as 0102FE.
            SocketBase.ins.RunHandler(200, new byte[] { 1, 2, 0xFE }, null);
            Assert.True(Logged(t, "testlogic: handler id=200 body=0102FE obj=null"));
            Assert.False(ownHandler);
            Assert.Equal("RunHandler", SocketTool.ins.runfunc!.Name);
            // Assert.Throws wants this exact type, so the logic's exception must reach the caller
            // without a reflection wrapper around it.
            var e = Assert.Throws<InvalidOperationException>(() => SocketBase.ins.RunHandler(666, Array.Empty<byte>(), null));
            Assert.Equal("testlogic: handler failure", e.Message);
            Assert.Empty(t.Errors);
        }
        finally { t.Dispose(); }
        Assert.Equal(1, Count(t, "testlogic: quit"));
    }

    [Fact]
    public void A_frame_received_from_the_server_reaches_the_logic_with_its_id_and_body()
    {
        using var net = new NetTest();
        // NetTest takes the place of Host here, so the static settings and the logic file are
        // prepared by hand.
        ILMain.appdomain = null;
        UpdateTool.isUseUpdateFile = false;
        Write(Path.Combine(Application.StreamingAssetsPath, ILMain.DllPath), Logic);
        Attach();
        Assert.True(net.StepUntil(() => net.Logged("testlogic: run")));
        using var peer = net.StartPeer();
        var connect = net.Connect("127.0.0.1", peer.Port);
        Assert.True(connect);
        peer.Accept();
        // Ids take seven bits per byte, lowest first, with the high bit meaning that more follow:
        // 0xC8 gives 72 and 0x01 adds 128, making 200. Then come the length 2 and the body.
        peer.Send(0xC8, 0x01, 0x02, 0xAA, 0xBB, 0x07, 0x00); // id 200, body AA BB; then id 7, empty body
        // Waits for the second message; the first was sent ahead of it, so its line must be in the
        // log by then.
        Assert.True(net.StepUntil(() => net.Logged("testlogic: handler id=7 body= obj=null")));
        Assert.True(net.Logged("testlogic: handler id=200 body=AABB obj=null"));
    }

    /// <summary>
    /// Builds a saved-list line of name, checksum, size and completion flag. The size is that of
    /// the intact logic, even for the row with an extra byte.
    /// </summary>
    private static string Line(string md5, string done) => "other/data.bytes\t" + md5 + "\t" + Logic.Length + "\t" + done;

    /// <summary>
    /// The upper-case row shows that the checksum is compared without regard to letter case. The
    /// row with flag 0 has matching bytes and is refused all the same, so both conditions must
    /// hold.
    /// </summary>
    public static TheoryData<byte[]?, string?, bool, string?> UpdatedCopies => new()
    {
        // the downloaded copy (null: none), its saved-list line (null: no saved list),
        // whether the list is already loaded, and the refusal (null: the copy wins; "": the
        // copy is not even looked at, since the saved list does not hold it)
        { Logic, Line(Md5(Logic), "1"), false, null },
        { Logic, Line(Md5(Logic).ToUpperInvariant(), "1"), true, null },
        { [.. Logic, 0], Line(Md5(Logic), "1"), false, "its bytes do not match the saved checksum" },
        { Logic, Line(Md5(Logic), "0"), false, "its download is not complete" },
        { Logic, "other/readme.txt\t00\t1\t1", false, "" },
        { Logic, null, false, "no saved file list" },
        { null, Line(Md5(Logic), "1"), true, "it cannot be read" },
    };

    [Theory]
    [MemberData(nameof(UpdatedCopies))]
    public void A_hot_updated_logic_is_loaded_only_when_the_saved_list_vouches_for_its_bytes(byte[]? updated, string? savedLine, bool listLoaded, string? refusal)
    {
        // The shipped copy is present in each case, so a refused update still ends with the logic
        // running, only from the other folder.
        using var t = Host(Logic);
        UpdateTool.isUseUpdateFile = true;
        // Needed even when there is no updated copy, as the saved list is written into this folder
        // too.
        Directory.CreateDirectory(Application.PersistentDataPath);
        if (updated != null) Write(Path.Combine(Application.PersistentDataPath, ILMain.DllPath), updated);
        if (savedLine != null)
        {
            var text = "1.0.1.0.0\r\n" + savedLine;
            File.WriteAllText(UpdateFilePath.UpdatedFileListPath(false), text);
            // With listLoaded the list is also in memory; otherwise it exists only as the file on
            // disk.
            if (listLoaded) (UpdateTool.saved = new UpdateFileList("saved")).SetContent(text);
        }
        var main = Attach();
        Assert.True(StepUntil(t, () => Logged(t, "testlogic: run")), "the logic never ran");
        // The logic is the same in both places, so loadedFrom is what tells which copy was used.
        Assert.StartsWith(refusal == null ? UpdateFilePath.PersistentDataPath(true) : PathUtil.StreamingAssetsPath(true), main.loadedFrom);
        // Both null and "" expect a clean log: a copy that wins and a copy that is not listed are
        // equally no error.
        if (string.IsNullOrEmpty(refusal)) Assert.Empty(t.Errors);
        else Assert.Contains(t.Errors, l => l.Contains("hot-updated other/data.bytes is not trusted (" + refusal));
        // The list is static and would otherwise still be set when a later test starts.
        UpdateTool.saved = null;
    }

    [Theory]
    [InlineData(false, "获取DLL错误")]
    [InlineData(true, "is not a valid logic assembly")]
    public void A_missing_or_invalid_logic_starts_nothing(bool present, string error)
    {
        using var t = Host(present ? "MZ this is not a program"u8.ToArray() : null);
        // Another test in this process may have left a handler bound, which would spoil the null
        // check at the end.
        SocketBase.ins.RunHandlerFunc = null;
        var main = Attach();
        Assert.True(StepUntil(t, () => t.Errors.Any()));
        // Further frames after the error give a logic that starts late the chance to show itself.
        t.Host.Steps(5);
        if (present) Assert.Contains(t.Errors, l => l.Contains(error));
        else Assert.Contains(error, t.Errors); // the line itself, nothing added
        Assert.Null(ILMain.appdomain);
        Assert.Null(main.dllLogicIns);
        Assert.Null(SocketBase.ins.RunHandlerFunc);
        Assert.DoesNotContain(t.Logs, l => l.Text.StartsWith("testlogic:"));
    }

    [Fact]
    public void A_quit_before_the_logic_started_calls_nothing()
    {
        var t = Host(Logic);
        try
        {
            var main = Attach();
            // No frame has been stepped, so there is no logic instance to tell. Dispose then
            // brings the host's own shutdown, which must stay silent as well.
            main.OnApplicationQuit();
        }
        finally { t.Dispose(); }
        Assert.DoesNotContain(t.Logs, l => l.Text.StartsWith("testlogic:"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Destroying_the_host_closes_the_assembly_stream_once()
    {
        using var t = Host(Logic);
        var main = Attach();
        Assert.True(StepUntil(t, () => main.dllstream != null));
        var stream = main.dllstream!;
        Component.Destroy(main);
        // Destruction takes effect in the next frame, so the stream is checked only after this
        // step.
        t.Host.Step();
        Assert.False(main.IsAlive);
        Assert.False(stream.CanRead);
        Assert.Null(main.dllstream);
        // CloseStreams returns how many streams it closed; 0 shows that the destruction had
        // already closed and cleared them.
        Assert.Equal(0, main.CloseStreams());
    }

    [Fact]
    public void Script_methods_are_found_by_name_and_parameter_count_most_derived_first()
    {
        using var t = Host(Logic);
        var main = Attach();
        Assert.True(StepUntil(t, () => Logged(t, "testlogic: run")));
        var domain = ILMain.appdomain!;
        var panel = domain.CreateInstance(domain.GetType("TestLogic.ShopPanel"));
        Assert.Equal("shop True", domain.Call(panel, "OnBarInit", true));
        // Describe without arguments finds ShopPanel's own method, with one argument the base
        // class's, giving "base 3". Two arguments match neither, so the call throws instead of
        // picking the nearest.
        Assert.Equal("shop", domain.Call(panel, "Describe"));
        Assert.Equal("base 3", domain.Call(panel, "Describe", 3));
        Assert.Throws<MissingMethodException>(() => domain.Call(panel, "Describe", 1, 2));
        Assert.Throws<TypeLoadException>(() => domain.GetType("NoSuchPanel"));
    }
}
