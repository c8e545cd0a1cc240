namespace Framework;

public sealed partial class FPanelMgr
{
    /// <summary>An extra package a panel pulled in; released with the panel.</summary>
    public sealed class PackItem
    {
        public string packName;
        public string abName;

        public PackItem(string packName, string abName)
        {
            this.packName = packName;
            this.abName = abName;
        }
    }
}
