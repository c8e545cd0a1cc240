namespace Framework;

/// <summary>
/// One bus registration made through a panel or view, kept so the owner can drop all of its
/// registrations at once when it closes. Holds either a data listener or an argument-less action.
/// </summary>
public sealed class EventViewData
{
    public string key;
    public EventFunc? func;
    public Action? func2;

    public EventViewData(string key, EventFunc? func, Action? func2 = null)
    {
        this.key = key;
        this.func = func;
        this.func2 = func2;
    }
}
