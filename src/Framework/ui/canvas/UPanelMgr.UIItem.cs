namespace Framework;

public sealed partial class UPanelMgr
{
    /// <summary>One panel of the manager.</summary>
    public sealed class UIItem
    {
        public const int Loading = 0, Shown = 1, Destroyed = 2, Hidden = 3;

        public string id = "";
        /// <summary>0 being created, 1 shown, 2 closed and destroyed, 3 closed and hidden for reuse.</summary>
        public int state;
        public bool isTop;
        /// <summary>The layer: higher stays in front.</summary>
        public int topState;
        /// <summary><see cref="CloseAll"/> closes it.</summary>
        public bool isInClearAll;
        /// <summary>The panel; null while its template loads.</summary>
        public UPanelBase? view;

        // What the show asked for, handed over when the view arrives.
        internal ILogic? logic;
        internal object? data;
    }
}
