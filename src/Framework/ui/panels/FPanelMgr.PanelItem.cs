/*
 * Holds the record that the manager's uis and old lists are made of: settings taken from the
 * opening request, plus state that the show and close steps change.
 */
using Widgets;

namespace Framework;

public sealed partial class FPanelMgr
{
    /// <summary>One open or cached panel: its settings, window, panel class object and state.</summary>
    public sealed class PanelItem
    {
        public int id;
        public string packName = "";
        public string abName = "";
        public string panel = "";
        public bool isMore;
        public int topState;
        public bool isAutoClear;
        public int closeLevel;
        public int winType;
        public bool isModal;
        public int thick;
        /// <summary>
        /// Bit flags: 1 hides the 3D camera once the show animation has ended, 2 hides the panels
        /// below, so 3 does both.
        /// </summary>
        public int hideCamera;
        public int sound;
        public ILogic? logic;
        public readonly List<PackItem> packChilds = new();
        public bool isFirst = true;
        public bool isLoadAB;
        public UIWindow w = null!;
        public FPanelBase view = null!;
        public FPanelBase? parent;
        public bool isClosed;
        /// <summary>0 content not requested, 1 being created, 2 created and initialised.</summary>
        public int createState;
        public bool isAnimaEnd;
        public bool isAsync;
        /// <summary>
        /// Data from repeated requests made before the content was ready; InitUIComplete hands it
        /// over in order, then clears it.
        /// </summary>
        public readonly List<object?> datas = new();

        public bool UsesPackage(string pack)
        {
            if (packName == pack) return true;
            foreach (var p in packChilds) if (p.packName == pack) return true;
            return false;
        }

        public override string ToString() => $"PanelItem {id} {packName}/{panel}";
    }
}
