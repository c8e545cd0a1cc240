/*
 * Runs a map change as a state machine stepped by Update. EnterMap records the request and, when
 * idle, sets START; LoadMap then requests the bundle of the scene at index, a coroutine loads the
 * scene, and the SceneLoaded event turns LOADING into LOADED. The next update advances index and
 * returns to START, until index reaches level and END releases the last bundle.
 */
using System.Collections;
using Engine;

namespace Framework;

/// <summary>
/// Switches the game world from one map to another: loads the map's scenes from their bundles
/// ("scene/" + folder + "/" + scene + ".data") one after another, the first replacing the world
/// and the rest added to it, and calls back after the first scene or after all of them.
/// </summary>
public sealed class MapLoader : Component
{
    public enum STATE
    {
        NONE = 0,
        START = 1,
        LOADING = 2,
        LOADED = 3,
        END = 4,
    }

    private static MapLoader? _ins;

    public STATE state = STATE.NONE;
    public int id;
    public string abPath = "";
    public string currab = "";
    public string currmap = "";
    public string mapstr = "";
    public string[] maps = Array.Empty<string>();
    public int index;
    public int level;
    public Action? OnLoadedFunc;

    /// <summary>True: call back after the first scene; false: after all of them.</summary>
    public bool isOneComplete = true;

    /// <summary>The loader, on the node of the asset bundle manager.</summary>
    public static MapLoader ins
    {
        get
        {
            // The cached loader is reused only while it is alive and belongs to the current app;
            // otherwise it is looked up or added again.
            if (_ins != null && _ins.IsAlive && _ins.Node.App == EngineApp.Current) return _ins;
            var host = ABMgr.ins?.Node ?? InstanceTool.GetManager();
            _ins = host.GetComponent<MapLoader>() ?? host.AddComponent<MapLoader>();
            return _ins;
        }
    }

    protected override void Awake() => Node.App.Scenes.SceneLoaded += Loaded;

    protected override void OnDestroy()
    {
        Node.App.Scenes.SceneLoaded -= Loaded;
        if (_ins == this) _ins = null;
    }

    public int GetId() => id;

    public void EnterMap(int id, string abPath, string maps, int level, Action? callback)
    {
        if (id == this.id)
        {
            callback?.Invoke();
            return;
        }
        this.id = id;
        this.abPath = abPath;
        // Id -1 only records the scene list and loads nothing, so a later request with the same
        // list also returns without loading.
        if (id == -1)
        {
            mapstr = maps;
            callback?.Invoke();
            return;
        }
        if (maps == mapstr)
        {
            callback?.Invoke();
            return;
        }
        index = 0;
        OnLoadedFunc = callback;
        mapstr = maps;
        this.maps = maps.Split(',');
        // Caps the scene count: "a,b,c" with level 2 loads a and b, with level 5 all three, and
        // with level 0 goes straight to END.
        this.level = Math.Min(this.maps.Length, level);
        if (state == STATE.NONE) state = STATE.START;
    }

    protected override void Update()
    {
        switch (state)
        {
            case STATE.START:
                if (index < level) LoadMap();
                else state = STATE.END;
                break;
            case STATE.LOADED:
                if (index == 0 && isOneComplete) CallBack();
                index += 1;
                state = STATE.START;
                break;
            case STATE.END:
                // Set before the callback runs, so that an EnterMap call made inside it finds the
                // loader idle and can start.
                state = STATE.NONE;
                ABMgr.ins?.UnLoadAB(currab, false);
                currab = "";
                CallBack();
                break;
        }
    }

    private void CallBack()
    {
        // Cleared before the call, so a callback already run after the first scene is not repeated
        // at END, and one registered during the call is kept.
        var f = OnLoadedFunc;
        OnLoadedFunc = null;
        if (f == null) return;
        try { f(); }
        catch (Exception e) { Loger.Error(e); }
    }

    private void LoadMap()
    {
        if (index >= maps.Length)
        {
            state = STATE.LOADED;
            return;
        }
        currmap = maps[index];
        var previous = currab;
        currab = "scene/" + abPath + "/" + currmap + ".data";
        var scene = currmap;
        var mode = index == 0 ? LoadSceneMode.Single : LoadSceneMode.Additive;
        ABMgr.ins?.LoadAB(currab, _ => { StartCoroutine(LoadScene(scene, mode)); }, true, false);
        // The previous scene's bundle is released only if its path differs, or the one just
        // requested would be unloaded.
        if (previous.Length > 0 && previous != currab) ABMgr.ins?.UnLoadAB(previous, false);
        state = STATE.LOADING;
    }

    private IEnumerator LoadScene(string scene, LoadSceneMode mode)
    {
        yield return Node.App.Scenes.LoadSceneAsync(scene, mode);
    }

    private void Loaded(Scene scene, LoadSceneMode mode)
    {
        // Scene loads that finish in any other state do not advance the sequence.
        if (state != STATE.LOADING) return;
        if (Application.IsEditor) UTool.ShaderReplaceAll(false);
        state = STATE.LOADED;
    }
}
