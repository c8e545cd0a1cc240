using Framework;

namespace Logic;

/// <summary>
/// The panels of the world, in the package "UI/World" (bundle ui/world.data): the HUD over the
/// map (mini map, events, skills, chat) and the role, bag and quest windows of the main panel's
/// buttons.
/// </summary>
public static class WorldPanels
{
    public const int Hud = 5, Role = 6, Bag = 7, Quest = 8;
    public const string Pack = "UI/World";

    public static void ShowHud() => Show<HudPanel>(Hud, "WorldHud", WinType.FullScreen, autoClear: false);
    public static void ShowRole() => Show<RolePanel>(Role, "RolePanel", WinType.ModalCentered);
    public static void ShowBag() => Show<BagPanel>(Bag, "BagPanel", WinType.ModalCentered);
    public static void ShowQuest() => Show<QuestPanel>(Quest, "QuestPanel", WinType.ModalCentered);

    private static void Show<T>(int id, string panel, int winType, bool autoClear = true) where T : ScriptPanel =>
        FPanelMgr.ins.ShowUI(new PanelOptions
        {
            Id = id, Clazz = typeof(T).FullName!, Package = Pack, Panel = panel, WinType = winType, IsAutoClear = autoClear,
            // Windows grow from the centre; the HUD is simply there.
            Anima = winType == WinType.FullScreen ? 0 : 1,
        });
}
