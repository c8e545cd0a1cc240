namespace Framework;

/// <summary>An optional logic object the game attaches to a panel; disposed when the panel closes.</summary>
public interface ILogic
{
    /// <summary>Whether this is the given logic (the panel manager finds panels by their logic).</summary>
    bool Compare(object value);

    void Dispose();
}
