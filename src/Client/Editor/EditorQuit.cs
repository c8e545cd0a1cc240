using Framework;

namespace Client.Editor;

/// <summary>
/// What closing the editor's window does: with unsaved changes the designer is asked first
/// (save, discard or keep editing); otherwise the window closes.
/// </summary>
public static class EditorQuit
{
    /// <summary>True when the window may close now; false while the designer is being asked.</summary>
    public static bool ConfirmClose()
    {
        var logic = MapEditorLogic.Instance;
        if (!logic.history.IsModified) return true;
        var ui = logic.mapEditorUI;
        if (ui == null || ui.unsavedPrompt == null) return true;
        if (ui.unsavedPrompt.IsAsking) return false;
        ui.AskToSave(Engine.Application.Quit);
        return false;
    }
}
