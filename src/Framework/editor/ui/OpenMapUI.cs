/*
 * Confirming the panel hands the picked bundle to a SelectScene on the controller's node, which
 * loads it and reports back through loadedCallback, while the map name is set and the panel hidden
 * without waiting for the load.
 */
using Engine;
using Engine.UI;

namespace Framework;

/// <summary>The scene panel: a dropdown of scene bundles, an optional map name and a confirm button.</summary>
public sealed class OpenMapUI : Component
{
    public Dropdown? dropdown;
    public InputField? input;
    public Button? confirm;
    public SelectScene? selectScene;

    protected override void Awake()
    {
        dropdown = Node.Find("Text (1)/Dropdown")?.GetComponent<Dropdown>();
        input = Node.Find("Text (2)/InputField")?.GetComponent<InputField>();
        confirm = Node.Find("confirm")?.GetComponent<Button>();
        var logic = MapEditorLogic.Instance;
        // Reuses a SelectScene already on that node; a second one would subscribe to SceneLoaded
        // too.
        selectScene = logic.Node.GetComponent<SelectScene>() ?? logic.Node.AddComponent<SelectScene>();
        selectScene.loadedCallback = logic.onSceneLoaded;
        confirm?.OnClick.AddListener(OnConfirm);
    }

    public void OnConfirm()
    {
        if (selectScene == null) return;
        var caption = selectScene.Caption;
        // Caption is also empty when the dropdown's value lies outside the file list.
        if (caption.Length == 0)
        {
            MessageBoxUI.showMsg("没有可打开的场景");
            return;
        }
        selectScene.Drop_select();
        var name = input?.Text.Trim() ?? "";
        // A blank name falls back to the bundle's file name, so "cave.data" gives "cave".
        MapEditorLogic.Instance.getMapDataMgr().SceneName = name.Length > 0 ? name : Path.GetFileNameWithoutExtension(caption);
        showView(false);
    }

    public void showView(bool show) => Node.SetActive(show);
}
