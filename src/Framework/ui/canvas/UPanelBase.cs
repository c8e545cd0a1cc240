using Engine;
using Engine.UI;

namespace Framework;

/// <summary>A panel over the engine's canvas UI, shown and closed by <see cref="UPanelMgr"/>.</summary>
public class UPanelBase : UViewBase
{
    /// <summary>The panel is shown: <paramref name="isFrist"/> the first time, false when a hidden one is shown again.</summary>
    public virtual void Init(bool isFrist) { }

    /// <summary>The panel became the front panel (true) or another one went in front of it (false).</summary>
    public virtual void ChangeTop(bool isTop) { }

    public virtual void SetLogic(ILogic? logic) { }

    public virtual ILogic? GetLogic() => null;

    public virtual void SetData(object? data) { }

    /// <summary>Makes the panel fill its parent.</summary>
    public virtual void InitPos()
    {
        var rt = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();
        rt.Stretch();
    }

    public virtual void OnClose() { }

    /// <summary>Destroys the panel's node, or only switches it off to keep it for another show.</summary>
    public void Release(bool isDestroy)
    {
        if (isDestroy) Node.Destroy(Node);
        else Node.SetActive(false);
    }

    public void UnRelease() => Node.SetActive(true);
}
