/*
 * Starts the window host with DISPLAY unset or naming a display that does not answer, and expects
 * an exception stating the cause and no current app left behind.
 */
using Engine;

namespace EndToEnd.Tests.Window;

public sealed class WindowStartTests
{
    [Theory]
    [InlineData(null, "DISPLAY is empty")]
    [InlineData(":97", "display :97 does not answer")]
    public void NoUsableDisplayIsAClearErrorNotACrash(string? display, string expected)
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        // Null removes the variable for the whole process, so the finally block must restore it.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => WindowHost.Start(new HostOptions { PersistentFolder = Path.GetTempPath() }));
            Assert.Contains(expected, e.Message);
            Assert.Null(EngineApp.Current);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }
}
