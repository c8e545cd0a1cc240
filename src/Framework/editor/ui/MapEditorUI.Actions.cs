/*
 * Carries out the map editor's commands: making the grid, loading and saving map files, and
 * editing the selected cells. Loading and saving both need a grid in Logic.mapgridList. Loading
 * asks about unsaved work first, then goes through OpenFileDialog to LoadFile, while both save
 * commands end in SaveInto. Edits depend on the current editor type and go either straight to
 * Logic or through a dialog.
 */
using Engine;

namespace Framework;

public sealed partial class MapEditorUI
{
    /// <summary>The open dialog's filter: every file.</summary>
    public const string OpenFilter = "All Files\0*.*\0\0";

    /// <summary>OFN_EXPLORER | OFN_FILEMUSTEXIST | OFN_PATHMUSTEXIST | OFN_ALLOWMULTISELECT | OFN_NOCHANGEDIR.</summary>
    public const int OpenFlags = 0x81A08;

    /// <summary>
    /// Toggles the panel; only showing it can raise the question about unsaved work, hiding it does
    /// not.
    /// </summary>
    public void openScene()
    {
        if (openMapUI == null) return;
        var show = !openMapUI.Node.ActiveSelf;
        if (show && Logic.history.IsModified)
        {
            // A new scene drops the grid: ask first when there is unsaved work.
            AskToSave(() => openMapUI.showView(true));
            return;
        }
        openMapUI.showView(show);
    }

    public void createMapGrid()
    {
        Logic.createMapGrid();
        fileNameInput?.SetTextWithoutNotify(Logic.getMapDataMgr().SceneName);
    }

    public void loadSceneConfig()
    {
        if (Logic.mapgridList.Count == 0)
        {
            MessageBoxUI.showMsg("先生成网格");
            return;
        }
        if (Logic.history.IsModified) AskToSave(OpenFileDialog);
        else OpenFileDialog();
    }

    private void OpenFileDialog()
    {
        var ofn = new OpenDialogFile
        {
            filter = OpenFilter,
            file = OpenDialogFile.Buffer(256),
            maxFile = 256,
            fileTitle = OpenDialogFile.Buffer(64),
            maxFileTitle = 64,
            flags = OpenFlags,
            title = "选择索引文件",
            initialDir = filePath,
        };
        ofn.structSize = System.Runtime.InteropServices.Marshal.SizeOf<OpenDialogFile>();
        FileChooser.Open(ofn, chosen =>
        {
            if (chosen == null) return;
            Guard(() => LoadFile(OpenDialogFile.UpToNul(chosen.file), OpenDialogFile.UpToNul(chosen.fileTitle)));
        });
    }

    /// <summary>Loads a map file onto the grid; a file that cannot be read shows why and changes nothing.</summary>
    public bool LoadFile(string file, string title)
    {
        map.MapData data;
        try
        {
            // Reading finishes before loadMapData is called, so a file that fails to parse has not
            // touched the grid.
            data = MapSerializer.Load(file);
            Logic.loadMapData(data);
        }
        catch (Exception e) when (e is MapFileException or ArgumentException)
        {
            MessageBoxUI.showMsg("无法读取地图文件：" + e.Message);
            return false;
        }
        // The title loses its extension because SaveInto adds one: town.data becomes town here and
        // is saved as town.data.
        fileNameInput?.SetTextWithoutNotify(Path.GetFileNameWithoutExtension(title));
        updateEditorGridType();
        ShowStatus("已打开 " + file);
        return true;
    }

    public void saveEditorData() => SaveInto(filePath);

    public void otherSaveEditorData()
    {
        var bi = new OpenDialogDir
        {
            pszDisplayName = OpenDialogFile.Buffer(2000),
            ulFlags = OpenDialogDir.BIF_NEWDIALOGSTYLE | OpenDialogDir.BIF_EDITBOX,
            dirTitle = "打开目录",
        };
        // An empty or null folder falls back to filePath.
        FileChooser.Folder(bi, 2000, folder => Guard(() => SaveInto(string.IsNullOrEmpty(folder) ? filePath : folder)));
    }

    /// <summary>
    /// Saves the map as folder + "/" + the file name + ".data". The name must be a plain file
    /// name: anything that would lead the file elsewhere is refused with a message.
    /// </summary>
    public bool SaveInto(string folder, Action? after = null)
    {
        if (Logic.mapgridList.Count == 0)
        {
            MessageBoxUI.showMsg("先生成网格");
            return false;
        }
        var name = fileNameInput?.Text.Trim() ?? "";
        if (!IsPlainFileName(name))
        {
            MessageBoxUI.showMsg(name.Length == 0 ? "请输入文件名" : "文件名不能包含路径或特殊字符：" + name);
            return false;
        }
        // Trailing separators are trimmed to avoid doubling them: folder maps/ and name town give
        // maps/town.data.
        var path = folder.TrimEnd('/', '\\') + "/" + name + ".data";
        var mgr = Logic.getMapDataMgr();
        try
        {
            MapSerializer.Save(path, mgr.writeMapData());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            MessageBoxUI.showMsg("保存失败：" + e.Message);
            return false;
        }
        finally
        {
            // Runs after success and failure alike, so the manager's data is recalculated even
            // when writing threw.
            mgr.reCalculateMapData();
        }
        // A caught failure has already returned, so the history stays modified and the after
        // action does not run unless the file was written.
        Logic.history.MarkSaved();
        ShowStatus("已保存 " + path);
        after?.Invoke();
        return true;
    }

    /// <summary>
    /// The explicit character list is needed because GetInvalidFileNameChars differs by platform;
    /// on Unix it holds just NUL and the slash. With the list, a name such as a:b is refused on
    /// every platform.
    /// </summary>
    public static bool IsPlainFileName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && name.IndexOfAny(['/', '\\', ':', '*', '?', '"', '<', '>', '|']) < 0 && name == name.Trim();

    public void onXiuGai()
    {
        if (OnToggleIndex() < 0)
        {
            MessageBoxUI.showMsg("选择配置类型");
            return;
        }
        // Types without a case, such as TRANSPORT and BLOCK, do nothing here.
        switch (Logic.getCurrentEditorType())
        {
            case MapGridType.BORN:
                // The birth point takes exactly one cell, so an empty selection is refused as well
                // as a larger one.
                if (Logic.getSelectedGrid().Count != 1) MessageBoxUI.showMsg("复活点格子错误");
                else Logic.addSelectedGridData(null);
                break;
            case MapGridType.SAFEAREA or MapGridType.FORBIDEN or MapGridType.TREASURE or MapGridType.REFUGE or MapGridType.BATTLE:
                Logic.addSelectedGridData(null);
                break;
            case MapGridType.MONSTER:
                addMonsterUI?.showView(true);
                break;
            case MapGridType.DECORATE:
                addDecorateUI?.showView(true);
                break;
            case MapGridType.RANDOMMONSTER:
                // The selection is changed before the dialog opens, because the dialog's Confirm
                // picks its random cells from it.
                Logic.setGridRectSelected(2);
                addRandomMonsterUI?.showView(true);
                break;
        }
    }

    public void onShanChu() => Logic.removeSelectedGridData(null);

    public void onShuaXin() => Logic.clearGridSelected();

    /// <summary>
    /// Runs <paramref name="then"/> once the designer has decided about unsaved changes: saved
    /// them, dropped them, or (cancel) not at all. Without a prompt on screen the work is kept
    /// and nothing happens.
    /// </summary>
    public void AskToSave(Action then)
    {
        if (!Logic.history.IsModified) { then(); return; }
        if (unsavedPrompt == null)
        {
            MessageBoxUI.showMsg("有未保存的修改，请先保存");
            return;
        }
        unsavedPrompt.Ask("地图有未保存的修改，是否保存？", save =>
        {
            // The answer has three values: true passes the action to SaveInto, which runs it only
            // after a successful save; false runs it at once; null matches neither branch, so
            // nothing happens.
            if (save == true) SaveInto(filePath, then);
            else if (save == false) then();
        });
    }
}
