namespace Framework.Tests.Encoding;

/// <summary>Collects the error lines written to the engine log while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly bool echo;
    public List<string> Errors { get; } = [];

    public LogCapture()
    {
        echo = Engine.Log.EchoToConsole;
        Engine.Log.EchoToConsole = false;
        Engine.Log.MessageReceived += OnMessage;
    }

    private void OnMessage(string text, string stack, Engine.LogLevel level)
    {
        if (level == Engine.LogLevel.Error) Errors.Add(text);
    }

    public void Dispose()
    {
        Engine.Log.MessageReceived -= OnMessage;
        Engine.Log.EchoToConsole = echo;
    }
}
