namespace Framework;

public sealed partial class ABMgr
{
    /// <summary>Load state shared by the manager, its tasks and its items.</summary>
    public enum LoadState
    {
        NONE = 0,
        INIT = 1,
        START = 2,
        LOADING = 3,
        DELAY = 4,
        LOADED = 5,
        RUN_END = 6,
        ALL_END = 7,
        UNLOADED = 8,
    }
}
