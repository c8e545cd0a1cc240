/*
 * Checks SdkMgr, the static front through which the game calls the platform SDK, with
 * DevPlatformSdk answering in the platform's place. Calls go out through SdkBridge under the name
 * SdkMgr.JavaClass; answers come back on a later frame to the SdkMgr component, which passes them
 * on as EventMgr events or runs the stored alert callback. Tests that expect answers therefore
 * call InitSDK first, add their listeners, make the call and then step the host. The registration,
 * the editor flag and the play limit are static and are put back in finally blocks.
 */
using System.Text.Json;
using Engine;
using Framework;

namespace Framework.Tests.Sound;

public class SdkMgrTests
{
    /// <summary>
    /// Returns a live list that keeps filling, in order of arrival, as events are raised. It has to
    /// be called before the action under test, and an event without data is recorded as an empty
    /// string.
    /// </summary>
    private static List<(string Key, string Text)> Listen(params string[] keys)
    {
        var got = new List<(string, string)>();
        foreach (var k in keys) EventMgr.ins.AddListener(k, (e, d) => got.Add((e, d?.strValue ?? "")));
        return got;
    }

    [Fact]
    public void Without_the_platform_class_a_text_call_answers_empty_with_one_error_line()
    {
        using var h = new FrameworkHost();
        SdkBridge.Unregister(SdkMgr.JavaClass);
        try
        {
            Assert.Equal("", SdkMgr.GetChannel());
            Assert.Single(h.Errors, e => e.StartsWith("callSdk error:"));
            SdkMgr.Login();
            // The void call logs its own error line too, which brings the count from one to two.
            Assert.Equal(2, h.Errors.Count(e => e.StartsWith("callSdk error:")));
        }
        finally { SdkBridge.Register(SdkMgr.JavaClass, typeof(DevPlatformSdk)); }
        Assert.Equal(DevPlatformSdk.Channel, SdkMgr.GetChannel());
        // In the editor a text call answers empty even though the platform class is registered
        // again.
        AppConfig.ins.IsEditor = true;
        try { Assert.Equal("", SdkMgr.GetVersion()); }
        finally { AppConfig.ins.IsEditor = false; }
    }

    [Fact]
    public void InitSDK_twice_makes_one_persistent_node()
    {
        using var h = new FrameworkHost();
        SdkMgr.InitSDK();
        SdkMgr.InitSDK();
        h.Host.Step();
        Assert.Single(h.Host.App.FindComponents<SdkMgr>());
        Assert.NotNull(Node.FindGlobal("SdkMgr"));
    }

    /// <summary>
    /// SdkMgr has a single slot for the pending alert callback. A second ShowAlert overwrites it
    /// with an error line, so "first" is lost, and the slot is cleared when the callback runs,
    /// which makes the second answer do nothing.
    /// </summary>
    [Fact]
    public void Alert_callbacks_run_once_and_a_rewritten_one_replaces_the_pending_one()
    {
        using var h = new FrameworkHost();
        SdkMgr.InitSDK();
        var mgr = h.Host.App.FindComponent<SdkMgr>()!;
        SdkMgr.alert_callback = null;
        mgr.OnAlertCallBack(); // nothing stored: nothing happens

        var ran = new List<string>();
        SdkMgr.ShowAlert("t", "first", () => ran.Add("first"));
        SdkMgr.ShowAlert("t", "second", () => ran.Add("second"));
        Assert.Single(h.Errors, e => e == "SDK ShowAlert CallBack ReWrite!!!!!!!!!!!!");
        // The development SDK confirms each alert on the next frame: two answers, one callback.
        h.Host.Step();
        Assert.Equal(new[] { "second" }, ran);
        mgr.OnAlertCallBack();
        Assert.Equal(new[] { "second" }, ran);
        Assert.Null(SdkMgr.alert_callback);
    }

    [Fact]
    public void Development_login_answers_an_account_on_the_bus_and_never_logs_it()
    {
        using var h = new FrameworkHost();
        SdkMgr.InitSDK();
        var got = Listen(SdkMgr.SDK_ON_LOGIN, SdkMgr.SDK_ON_LOGOUT);
        SdkMgr.Login();
        // The answer is not given inside the call; nothing may arrive until a frame has passed.
        Assert.Empty(got);
        h.Host.Step();
        var login = Assert.Single(got);
        var token = JsonDocument.Parse(login.Text).RootElement.GetProperty("token").GetString()!;
        Assert.Equal(32, token.Length);
        // The whole log line is compared, so it must end after the colon. The token travels in the
        // event only, while a logout is logged together with its data.
        Assert.Contains(h.Logs, l => l.Text == "OnLogin:");
        Assert.DoesNotContain(h.Logs, l => l.Text.Contains(token));

        SdkMgr.AccountSwitch();
        h.Host.Step();
        // One account switch produces a logout followed by a new login within the same frame, and
        // the new login has a different token.
        Assert.Equal(new[] { SdkMgr.SDK_ON_LOGIN, SdkMgr.SDK_ON_LOGOUT, SdkMgr.SDK_ON_LOGIN }, got.Select(g => g.Key));
        Assert.NotEqual(token, JsonDocument.Parse(got[2].Text).RootElement.GetProperty("token").GetString());
        Assert.Contains(h.Logs, l => l.Text.StartsWith("OnLogOut:{"));
    }

    /// <summary>
    /// The development SDK answers code 0 for the JSON order and 1 for text that is not JSON;
    /// either way exactly one result event arrives.
    /// </summary>
    [Theory]
    [InlineData("{\"product\":\"gem60\",\"price\":6}", 0)]
    [InlineData("not an order", 1)]
    public void Payment_is_forwarded_and_answered_with_a_result(string order, int code)
    {
        using var h = new FrameworkHost();
        SdkMgr.InitSDK();
        var got = Listen(SdkMgr.SDK_ON_PAY_RESULT);
        SdkMgr.PayOpen(order);
        h.Host.Step();
        var result = JsonDocument.Parse(Assert.Single(got).Text).RootElement;
        Assert.Equal(code, result.GetProperty("code").GetInt32());
        Assert.Contains(h.Logs, l => l.Text.StartsWith("OnPayResult:"));
    }

    [Fact]
    public void The_play_time_guard_tells_its_state_and_asks_for_rest_once_past_the_limit()
    {
        using var h = new FrameworkHost();
        SdkMgr.InitSDK();
        var got = Listen(SdkMgr.SDK_ON_ADDICT);
        var limit = DevPlatformSdk.PlayLimit;
        DevPlatformSdk.PlayLimit = TimeSpan.FromSeconds(2);
        try
        {
            SdkMgr.AntiAddictClearFlag();
            SdkMgr.AntiAddictStart();
            SdkMgr.AntiAddictListener();
            h.Host.Step();
            Assert.Equal("status", JsonDocument.Parse(Assert.Single(got).Text).RootElement.GetProperty("type").GetString());
            // 1 s and 1.5 s add up to 2.5 s, past the limit of 2 s, which brings the "rest"
            // message. The further 5 s must not bring another, so the count stays at two.
            h.Host.Step(1f);
            h.Host.Step(1.5f);
            h.Host.Step();
            h.Host.Step(5f);
            h.Host.Step();
            Assert.Equal(2, got.Count);
            Assert.Equal("rest", JsonDocument.Parse(got[1].Text).RootElement.GetProperty("type").GetString());
            Assert.Contains(h.Logs, l => l.Text.StartsWith("OnAddictInstruction:"));
        }
        finally
        {
            SdkMgr.AntiAddictStop();
            DevPlatformSdk.PlayLimit = limit;
        }
    }
}
