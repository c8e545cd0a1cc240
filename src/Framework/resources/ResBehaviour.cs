using Engine;

namespace Framework;

/// <summary>On every instance made from a template: gives the instance back to, or reports its destruction to, the record that made it.</summary>
public sealed class ResBehaviour : Component
{
    [NoCopy] public ResMgr.ResItem? item;

    public void SetResItem(ResMgr.ResItem? item) => this.item = item;

    /// <summary>Gives this instance back to its record's pool.</summary>
    public void Release() => item?.ReleaseObj(Node);

    protected override void OnDestroy()
    {
        var i = item;
        item = null;
        i?.OnDestroyObj(Node);
    }
}
