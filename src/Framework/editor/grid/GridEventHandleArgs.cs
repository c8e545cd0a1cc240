namespace Framework;

/// <summary>What a cell reports to the controller: its id, its type bits and why (1 click toggled the selection, 2 hover).</summary>
public sealed class GridEventHandleArgs : EventArgs
{
    public const int Click = 1;
    public const int Hover = 2;

    public GridEventHandleArgs(int id, int type, int buttonkey)
    {
        ID = id;
        Type = type;
        ButtonKey = buttonkey;
    }

    public int ID { get; }
    public int Type { get; }
    public int ButtonKey { get; }
}
