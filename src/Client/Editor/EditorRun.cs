using Engine;
using Framework;

namespace Client.Editor;

/// <summary>Runs the map editor instead of the game: the editor scene, the window title and the close prompt.</summary>
public static class EditorRun
{
    public const string Title = MapEditorUI.AppTitle;

    public static void Boot(Host host)
    {
        EditorScene.Register(host.App.Scenes);
        host.App.Scenes.LoadScene(EditorScene.Name);
    }

    /// <summary>
    /// The window loop of the editor: like <see cref="WindowHost.Run"/>, except that a close
    /// request with unsaved changes asks the designer instead of closing.
    /// </summary>
    public static int RunWindow(WindowHost window, int maxFrames, string? screenshotPath)
    {
        // Esc cancels dialogs in the editor; it must not close the window.
        Raylib_cs.Raylib.SetExitKey(Raylib_cs.KeyboardKey.Null);
        MapEditorUI.TitleSink = t => Raylib_cs.Raylib.SetWindowTitle(t);
        int frames = 0;
        try
        {
            while (!window.App.QuitRequested && (maxFrames <= 0 || frames < maxFrames))
            {
                if (window.Backend.CloseRequested && EditorQuit.ConfirmClose()) break;
                if (screenshotPath != null && maxFrames > 0 && frames == maxFrames - 1) window.ScreenshotNextFrame(screenshotPath);
                window.StepRealTime();
                frames++;
            }
        }
        finally { MapEditorUI.TitleSink = null; }
        return frames;
    }
}
