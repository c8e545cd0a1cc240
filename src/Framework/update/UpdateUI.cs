using System.Globalization;
using Engine;
using Engine.UI;
using Widgets;

namespace Framework;

/// <summary>
/// The screen shown while the hot update runs: status line, size prompt with its OK button,
/// progress bar with percentage, sizes and speed. Built from the template "UpdateUI" in its own
/// bundle so it shows before anything else is loaded; it only listens to the update events and
/// raises the two that start the update and the download.
/// </summary>
public sealed class UpdateUI : Component
{
    public const string TemplateName = "UpdateUI";

    public Text? state;
    public Text? progress;
    public Text? progressMax;
    public Text? progressText;
    public Image? progressBox;
    public Image? progressImg;
    public Node? sizePrompt;
    public Text? size;
    public Button? okBtn;
    public float time;
    public bool isStartUpdate;

    /// <summary>The failure box: its text and the two answers (try again now, play with what is held).</summary>
    public Node? failBox;
    public Text? failText;
    public Button? retryBtn;
    public Button? offlineBtn;

    private CanvasGroup? _group;
    private Tweener? _fade;
    private bool _closing;

    /// <summary>
    /// Shows the screen from its bundle and starts the update 500 ms later. A downloaded copy
    /// wins; one that cannot show the screen gives way to the shipped copy, so the update still
    /// runs and a later release can replace the broken download.
    /// </summary>
    public static UpdateUI? LoadUI()
    {
        var path = PathUtil.GameAssetsPath(UpdateFilePath.UpdateUIPath, false, false);
        var ui = Show(path);
        var shipped = PathUtil.StreamingAssetsPath(false) + UpdateFilePath.UpdateUIPath;
        if (ui == null && path != shipped)
        {
            Loger.Error("热更新UI显示失败: " + path + "; using the shipped copy");
            ui = Show(shipped);
        }
        if (ui == null)
        {
            Loger.Error("热更新UI显示失败");
            return null;
        }
        DelayTool.ins!.AddDelay(() => EventMgr.ins.Dispatch(AppUpdate.APP_UPDATE_UI_COMPLETE), 500, 1);
        return ui;
    }

    private static UpdateUI? Show(string path)
    {
        AssetBundle? bundle;
        try { bundle = AssetBundle.LoadFromFile(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Loger.Error("Cannot read " + path + ": " + e.Message);
            return null;
        }
        var template = bundle?.LoadAsset<Template>(TemplateName);
        if (bundle == null || template == null)
        {
            bundle?.Unload(true);
            return null;
        }
        var node = template.Instantiate();
        var ui = node.AddComponent<UpdateUI>();
        bundle.Unload(false);
        return ui;
    }

    protected override void Awake()
    {
        state = Find<Text>("UpdateBox/State");
        progress = Find<Text>("UpdateBox/Progress");
        progressMax = Find<Text>("UpdateBox/ProgressMax");
        progressText = Find<Text>("UpdateBox/ProgressBg/ProgressText");
        progressBox = Find<Image>("UpdateBox/ProgressBg");
        progressImg = Find<Image>("UpdateBox/ProgressBg/Progress");
        sizePrompt = Node.Find("UpdateBox/SizePrompt");
        if (sizePrompt == null) Loger.Error("UpdateUI: no node UpdateBox/SizePrompt in the template");
        size = Find<Text>("UpdateBox/SizePrompt/Bg/Size");
        okBtn = Find<Button>("UpdateBox/SizePrompt/Bg/OKBtn");
        okBtn?.OnClick.AddListener(OkClick);
        // Screens published before the failure box existed lack it; the update still retries by itself.
        failBox = Node.Find("UpdateBox/FailBox");
        failText = failBox?.Find("Bg/Text")?.GetComponent<Text>();
        retryBtn = failBox?.Find("Bg/RetryBtn")?.GetComponent<Button>();
        offlineBtn = failBox?.Find("Bg/OfflineBtn")?.GetComponent<Button>();
        if (failBox == null) Loger.Warn("UpdateUI: no UpdateBox/FailBox in the template; failures retry on their own");
        retryBtn?.OnClick.AddListener(RetryClick);
        offlineBtn?.OnClick.AddListener(OfflineClick);
        failBox?.SetActive(false);

        SetText(state, "");
        SetText(progress, "");
        SetText(progressMax, "");
        SetText(progressText, "");
        progressBox?.Node.SetActive(false);
        if (progressImg != null) progressImg.FillAmount = 0;
        sizePrompt?.SetActive(false);

        _group = Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
        Fade(0, 1, 1f, null);

        EventMgr.ins.AddListener(AppUpdate.APP_UPDATE_STATE, OnStateChange);
        EventMgr.ins.AddListener(AppUpdate.APP_UPDATE_DOWN_INFO, SetMaxSize);
        EventMgr.ins.AddListener(AppUpdate.APP_UPDATE_DOWN_PROGRESS, SetProgress);
        EventMgr.ins.AddListener(AppUpdate.APP_UPDATE_DOWN_COMPLETE, UpdateComplete);
        EventMgr.ins.AddListener(AppUpdate.APP_UPDATE_FAIL, OnFail);
    }

    private T? Find<T>(string path) where T : class
    {
        var c = Node.Find(path)?.GetComponent<T>();
        if (c == null) Loger.Error("UpdateUI: no " + typeof(T).Name + " at " + path + " in the template");
        return c;
    }

    private static void SetText(Text? t, string s) { if (t != null) t.Content = s; }

    protected override void Update()
    {
        if (isStartUpdate) time += Engine.Time.DeltaTime;
        // Before the UI package's stage exists nobody else advances the tweens.
        if (Stage.Instance == null) Widgets.Tween.Update(Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime);
    }

    protected override void OnDestroy()
    {
        _fade?.Kill();
        RemoveListeners();
    }

    private void RemoveListeners()
    {
        EventMgr.ins.RemoveListener(AppUpdate.APP_UPDATE_STATE, OnStateChange);
        EventMgr.ins.RemoveListener(AppUpdate.APP_UPDATE_DOWN_INFO, SetMaxSize);
        EventMgr.ins.RemoveListener(AppUpdate.APP_UPDATE_DOWN_PROGRESS, SetProgress);
        EventMgr.ins.RemoveListener(AppUpdate.APP_UPDATE_DOWN_COMPLETE, UpdateComplete);
        EventMgr.ins.RemoveListener(AppUpdate.APP_UPDATE_FAIL, OnFail);
    }

    private void Fade(float from, float to, float seconds, Action? done)
    {
        _fade?.Kill();
        if (_group == null) return;
        _group.Alpha = from;
        var group = _group;
        _fade = Widgets.Tween.To(from, to, seconds).SetTarget(this).OnUpdate(t => group.Alpha = t.Value).OnComplete(() =>
        {
            group.Alpha = to;
            done?.Invoke();
        });
    }

    public void SetState(string str) => SetText(state, str);

    public void OnStateChange(string e, EventData? data)
    {
        if (data == null) return;
        if (!string.IsNullOrEmpty(data.strValue))
        {
            SetState(data.strValue);
            // A new status line belongs to a new attempt: the last failure's box goes.
            failBox?.SetActive(false);
        }
        if (data.intValue == 100) Close();
    }

    public void SetMaxSize(string e, EventData? data)
    {
        sizePrompt?.SetActive(true);
        // The list has arrived: the line that said it was being fetched would stand under the question.
        SetState("");
        if (size == null) return;
        size.Alignment = TextAnchor.MiddleLeft;
        size.Content = string.Format("当前版本:{0}", AppUpdate.VerSaved) + "\n"
            + string.Format("最新版本:{0}", AppUpdate.VerServer) + "\n"
            + string.Format("需要下载{0}资源", ToStr(data?.floatValue ?? 0))
            + (AppUpdate.FreeSpaceShort > 0 ? "\n" + string.Format("存储空间不足，还需{0}空间", ToStr(AppUpdate.FreeSpaceShort)) : "");
    }

    /// <summary>A failure: its text on the status line and in the box, 重试 always, 离线进入 when the payload allows it.</summary>
    public void OnFail(string e, EventData? data)
    {
        if (data == null) return;
        if (!string.IsNullOrEmpty(data.strValue)) SetState(data.strValue);
        if (failBox == null) return;
        failBox.SetActive(true);
        SetText(failText, data.strValue ?? "");
        offlineBtn?.Node.SetActive(data.intValue == 1);
    }

    public void RetryClick()
    {
        failBox?.SetActive(false);
        EventMgr.ins.Dispatch(AppUpdate.APP_UPDATE_RETRY);
    }

    public void OfflineClick()
    {
        failBox?.SetActive(false);
        EventMgr.ins.Dispatch(AppUpdate.APP_UPDATE_OFFLINE);
    }

    public void OkClick()
    {
        sizePrompt?.SetActive(false);
        isStartUpdate = true;
        EventMgr.ins.Dispatch(AppUpdate.APP_UPDATE_DOWN_START);
    }

    public void SetProgress(string e, EventData? data)
    {
        if (data?.objValue is not float[] { Length: >= 2 } sizes) return;
        float cur = sizes[0], max = sizes[1];
        if (cur == 0) cur = 1;
        if (max == 0) max = 1;
        progressBox?.Node.SetActive(true);
        if (progressImg != null) progressImg.FillAmount = cur / max;
        SetState("");
        SetText(progress, string.Format("正在下载资源，速度{0}/秒", time == 0 ? ToStr(cur) : ToStr(cur / time)));
        SetText(progressMax, string.Format("{0}/{1}", ToStr(cur), ToStr(max)));
        SetText(progressText, (int)(cur / max * 100) + "%");
    }

    public void UpdateComplete(string e, EventData? data)
    {
        SetText(progress, "");
        SetText(progressMax, "");
        SetState(data?.strValue ?? "");
        isStartUpdate = false;
    }

    /// <summary>Fades the screen out, then 500 ms later stops listening and destroys it.</summary>
    public void Close()
    {
        if (_closing) return;
        _closing = true;
        Fade(_group?.Alpha ?? 1, 0, 0.5f, null);
        DelayTool.ins?.AddDelay(() =>
        {
            RemoveListeners();
            if (IsAlive) Node.Destroy(Node);
        }, 500, 1);
    }

    /// <summary>A byte count as text: "512.00B", whole kibibytes as "1.00KB", mebibytes truncated to two decimals.</summary>
    public static string ToStr(float size)
    {
        var inv = CultureInfo.InvariantCulture;
        if (size < 1024) return string.Format(inv, "{0:f2}B", (int)size);
        if (size < 1048576) return string.Format(inv, "{0:f2}KB", (int)size / 1024);
        return string.Format(inv, "{0:f2}MB", (int)(size / 1048576d * 100) * 0.01);
    }
}
