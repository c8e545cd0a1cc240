using Engine;
using Framework;

namespace Client;

/// <summary>
/// For unattended runs: when the update screen asks to confirm the download size, presses its OK
/// button on the next frame, exactly as a player would.
/// </summary>
public sealed class AcceptDownload : Component
{
    private bool _asked;

    protected override void Awake() => EventMgr.ins.AddListener(AppUpdate.APP_UPDATE_DOWN_INFO, OnAsked);
    protected override void OnDestroy() => EventMgr.ins.RemoveListener(AppUpdate.APP_UPDATE_DOWN_INFO, OnAsked);

    private void OnAsked(string e, EventData? data) => _asked = true;

    protected override void Update()
    {
        if (!_asked) return;
        _asked = false;
        var ui = Node.App.FindComponent<UpdateUI>();
        if (ui?.okBtn != null) ui.okBtn.Click();
        else Loger.Warn("--accept-download: no update screen button to press.");
    }
}
