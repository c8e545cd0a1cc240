namespace Engine;

/// <summary>
/// Scenes of the running app. A scene is built by a source registered under its name (code, or a
/// scene file from a bundle); loading it replaces the loaded scenes (single) or adds to them.
/// Persistent nodes live in a scene of their own that is never unloaded.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _sources = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly EngineApp _app;
    private int _nextHandle = 1;

    internal SceneManager(EngineApp app)
    {
        _app = app;
        PersistentScene = new Scene("DontDestroyOnLoad", 0);
        ActiveScene = new Scene("Untitled", _nextHandle++);
        _loaded.Add(ActiveScene);
    }

    /// <summary>New nodes go here.</summary>
    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    /// <summary>Loaded scenes, the persistent one last.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get { foreach (var s in _loaded.ToArray()) yield return s; yield return PersistentScene; }
    }

    /// <summary>Raised after a scene was built: the scene and how it was loaded.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Registers (or replaces) the builder of a scene name.</summary>
    public void Register(string name, Action<Scene> build) => _sources[name] = build;

    public bool HasScene(string name) => _sources.ContainsKey(name);

    /// <summary>Forgets the builder of a scene name (a scene bundle was unloaded); loaded scenes stay.</summary>
    public bool Unregister(string name) => _sources.Remove(name);

    /// <summary>
    /// Loads a scene now. In single mode every node outside the persistent scene is destroyed
    /// at the end of this frame; the new scene's nodes exist when this returns.
    /// </summary>
    public Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_sources.TryGetValue(name, out var build))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        return LoadScene(name, build, mode);
    }

    /// <summary>Loads a scene from a builder that is not registered (one-off content).</summary>
    public Scene LoadScene(string name, Action<Scene> build, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in _loaded)
            {
                foreach (var root in s.RootList.ToArray()) Node.Destroy(root);
                s.IsLoaded = false;
            }
            _loaded.Clear();
        }
        var scene = new Scene(name, _nextHandle++);
        _loaded.Add(scene);
        var previous = ActiveScene;
        ActiveScene = scene;
        try { build(scene); }
        catch
        {
            if (mode == LoadSceneMode.Additive) ActiveScene = previous;
            throw;
        }
        if (mode == LoadSceneMode.Additive) ActiveScene = previous.IsLoaded ? previous : scene;
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>Loads over the next frame; the operation completes once the scene is built.</summary>
    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        _app.RunNextFrame(() =>
        {
            try { LoadScene(name, mode); }
            catch (Exception e) { Log.Exception(e); }
            op.Complete();
        });
        return op;
    }

    /// <summary>Destroys a scene's nodes at the end of the frame.</summary>
    public void UnloadScene(Scene scene)
    {
        if (!_loaded.Remove(scene)) return;
        foreach (var root in scene.RootList.ToArray()) Node.Destroy(root);
        scene.IsLoaded = false;
        if (ActiveScene == scene)
        {
            if (_loaded.Count == 0) _loaded.Add(new Scene("Untitled", _nextHandle++));
            ActiveScene = _loaded[0];
        }
    }

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    public void SetActiveScene(Scene scene)
    {
        if (_loaded.Contains(scene)) ActiveScene = scene;
    }

    internal void MakePersistent(Node root)
    {
        if (root.Scene == PersistentScene) return;
        root.Scene.RemoveRoot(root);
        PersistentScene.AddRoot(root);
        root.SetSceneRecursive(PersistentScene);
    }
}
