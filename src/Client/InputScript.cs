using System.Globalization;
using System.Numerics;
using Engine;

namespace Client;

/// <summary>
/// A short script of input for unattended checks (<c>--input</c>): steps separated by ';', each
/// "frame N action". Positions are window pixels from the top-left corner, as a person reads
/// them off a screenshot. Actions:
/// <c>click X,Y</c> (press at frame N, release at N+1, as a quick click), <c>down X,Y</c>,
/// <c>up</c>, <c>move X,Y</c>, <c>key NAME</c> (press at N, release at N+1), <c>keydown NAME</c>,
/// <c>keyup NAME</c> (a digit names the digit key), <c>type TEXT</c> (the rest of the step), <c>scroll N</c>,
/// <c>screenshot FILE</c> (window runs only). Key names are the engine's (A, W, Return, Escape, Tab...).
/// </summary>
public sealed class InputScript
{
    private readonly List<(int Frame, Action<Host> Run)> _steps = new();

    public IReadOnlyList<(int Frame, Action<Host> Run)> Steps => _steps;

    public static InputScript Parse(string text)
    {
        var script = new InputScript();
        foreach (var raw in text.Split(';'))
        {
            var step = raw.Trim();
            if (step.Length == 0) continue;
            var words = step.Split(' ', 4, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length < 3 || words[0] != "frame" || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
                throw new ArgumentException($"--input: '{step}' is not 'frame N action' with N from 1");
            var action = words[2];
            script.Add(frame, action, words.Length > 3 ? words[3].Trim() : "", step);
        }
        return script;
    }

    private void Add(int frame, string action, string arg, string step)
    {
        switch (action)
        {
            case "click":
            {
                var p = Point(arg, step);
                _steps.Add((frame, h => h.Input.MouseDown(0, ToEngine(p))));
                _steps.Add((frame + 1, h => h.Input.MouseUp(0)));
                break;
            }
            case "down":
            {
                var p = Point(arg, step);
                _steps.Add((frame, h => h.Input.MouseDown(0, ToEngine(p))));
                break;
            }
            case "up": NoArg(arg, step); _steps.Add((frame, h => h.Input.MouseUp(0))); break;
            case "move":
            {
                var p = Point(arg, step);
                _steps.Add((frame, h => h.Input.MoveMouse(ToEngine(p))));
                break;
            }
            case "key":
            {
                var k = Key(arg, step);
                _steps.Add((frame, h => h.Input.KeyDown(k)));
                _steps.Add((frame + 1, h => h.Input.KeyUp(k)));
                break;
            }
            case "keydown": { var k = Key(arg, step); _steps.Add((frame, h => h.Input.KeyDown(k))); break; }
            case "keyup": { var k = Key(arg, step); _steps.Add((frame, h => h.Input.KeyUp(k))); break; }
            case "type":
                if (arg.Length == 0) throw new ArgumentException($"--input: '{step}' has no text to type");
                _steps.Add((frame, h => h.Input.Type(arg)));
                break;
            case "scroll":
                if (!float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var notches) || !float.IsFinite(notches))
                    throw new ArgumentException($"--input: '{step}' needs a number of notches");
                _steps.Add((frame, h => h.Input.Scroll(notches)));
                break;
            case "screenshot":
                if (arg.Length == 0) throw new ArgumentException($"--input: '{step}' needs a file name");
                _steps.Add((frame, h =>
                {
                    if (h is WindowHost w) w.ScreenshotNextFrame(arg);
                    else Log.Warning("--input: no screenshot without a window (" + arg + ")");
                }));
                break;
            default:
                throw new ArgumentException($"--input: '{action}' in '{step}' is not one of click, down, up, move, key, keydown, keyup, type, scroll, screenshot");
        }
    }

    /// <summary>Schedules every step on the host, each just before its frame.</summary>
    public void Schedule(Host host)
    {
        foreach (var (frame, run) in _steps) host.AtFrame(frame, () => run(host));
    }

    // Engine positions count from the bottom-left corner.
    private static Vector2 ToEngine(Vector2 topLeft) => new(topLeft.X, Screen.Height - topLeft.Y);

    private static Vector2 Point(string arg, string step)
    {
        var parts = arg.Split(',');
        if (parts.Length == 2
            && float.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            && float.IsFinite(x) && float.IsFinite(y))
            return new Vector2(x, y);
        throw new ArgumentException($"--input: '{step}' needs a position X,Y in window pixels");
    }

    private static KeyCode Key(string arg, string step)
    {
        // A digit is the key of that digit above the letters, as a person would write it.
        if (arg.Length == 1 && char.IsAsciiDigit(arg[0])) return KeyCode.Alpha0 + (arg[0] - '0');
        return Enum.TryParse<KeyCode>(arg, ignoreCase: true, out var k) && Enum.IsDefined(k) && !int.TryParse(arg, out _)
            ? k
            : throw new ArgumentException($"--input: '{arg}' in '{step}' is not a key name (A, W, 1, Return, Escape, Tab, Space, ...)");
    }

    private static void NoArg(string arg, string step)
    {
        if (arg.Length > 0) throw new ArgumentException($"--input: '{step}' takes nothing after the action");
    }
}
