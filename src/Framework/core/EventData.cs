namespace Framework;

/// <summary>The argument record of a bus event. Pooled records are valid only during their dispatch.</summary>
public sealed class EventData : IObjectPoolItem
{
    public int intValue;
    public string? strValue;
    public float floatValue;
    public object? objValue;

    public EventData() { }

    public EventData(int i = 0, string? s = null, float f = 0, object? o = null) => SetData(i, s, f, o);

    public EventData SetData(int i, string? s, float f, object? o)
    {
        intValue = i;
        strValue = s;
        floatValue = f;
        objValue = o;
        return this;
    }

    public void Init() { }

    public void Clear()
    {
        intValue = 0;
        strValue = null;
        floatValue = 0;
        objValue = null;
    }

    public override string ToString() => $"EventData({intValue}, {strValue ?? "null"}, {floatValue}, {objValue ?? "null"})";
}

/// <summary>A bus listener that takes the event key and its argument record.</summary>
public delegate void EventFunc(string e, EventData? data);
