namespace EndToEnd.Tests.Editor;

public class EditorUnsavedTests
{
    [Fact]
    public void Unsaved_changes_are_asked_about_before_another_file_opens_and_before_the_window_closes()
    {
        using var e = new EditorDriver();
        e.OpenSceneAndBuild("plain", "plain.data");
        e.Toggle(6);
        e.ClickCell(e.CellAt(3, 3));
        e.Click("centertop/xiugai");
        Assert.True(e.Logic.history.IsModified);

        // Opening a map file first asks; cancel keeps everything as it is.
        e.Click("leftgroup2/openfile");
        Assert.True(e.Find("UnsavedPrompt").ActiveSelf);
        Assert.False(e.Find("FileChooser").ActiveSelf);
        e.Click("UnsavedPrompt/cancel");
        Assert.False(e.Find("UnsavedPrompt").ActiveSelf);
        Assert.False(e.Find("FileChooser").ActiveSelf);
        Assert.True(e.Logic.history.IsModified);

        // "Save" saves under the file name, then the dialog opens.
        e.Click("leftgroup2/openfile");
        e.Click("UnsavedPrompt/save");
        Assert.True(File.Exists(Path.Combine(e.Content.Path, "other", "scene", "plain.data")));
        Assert.False(e.Logic.history.IsModified);
        Assert.True(e.Find("FileChooser").ActiveSelf);
        e.Click("FileChooser/cancel");

        // Closing the window with changes asks too; "discard" lets it close.
        e.Click("centertop/undo");
        Assert.True(e.Logic.history.IsModified);
        Assert.False(Client.Editor.EditorQuit.ConfirmClose());
        e.Host.Step();
        Assert.True(e.Find("UnsavedPrompt").ActiveSelf);
        Assert.False(e.Host.App.QuitRequested);
        e.Click("UnsavedPrompt/discard");
        Assert.True(e.Host.App.QuitRequested);
    }
}
