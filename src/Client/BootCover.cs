using Engine;

namespace Client;

/// <summary>
/// Keeps the world camera dark while the game boots: before the first screen of the game (the
/// update screen, then the login panel) there is nothing to see, and a flash of the bare test
/// world would be the first thing a player sees. The camera comes on once a panel of the game
/// shows and stays on from then on.
/// </summary>
public sealed class BootCover : Component
{
    public Camera? WorldCamera;

    protected override void Update()
    {
        if (WorldCamera == null) { Enabled = false; return; }
        if (Framework.FPanelMgr.ins.GetViewCount() == 0) return;
        WorldCamera.Enabled = true;
        Enabled = false;
    }
}
