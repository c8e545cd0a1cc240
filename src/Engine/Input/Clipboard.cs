namespace Engine;

/// <summary>
/// The system clipboard's text. A backend that reaches a real clipboard implements
/// <see cref="IClipboard"/>; otherwise (headless runs, tests) the text lives in the process.
/// </summary>
public static class Clipboard
{
    private static readonly MemoryClipboard Memory = new();

    private static IClipboard Current => EngineApp.Current?.Backend as IClipboard ?? Memory;

    /// <summary>The clipboard's text; "" when it holds none. Setting null clears it.</summary>
    public static string Text
    {
        get
        {
            try { return Current.GetText() ?? ""; }
            catch (Exception e) { Log.Warning("Clipboard read failed: " + e.Message); return ""; }
        }
        set
        {
            try { Current.SetText(value ?? ""); }
            catch (Exception e) { Log.Warning("Clipboard write failed: " + e.Message); }
        }
    }

    private sealed class MemoryClipboard : IClipboard
    {
        private string _text = "";
        public string? GetText() => _text;
        public void SetText(string text) => _text = text;
    }
}

/// <summary>Implemented by backends that reach the system clipboard.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}
