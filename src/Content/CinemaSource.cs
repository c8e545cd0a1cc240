/*
 * Turns the JSON text of a cinema into the bytes of a SceneAniData record. Compile calls Read,
 * which walks the root object and passes each timeline to ReadTimeline, which in turn passes each
 * binding to ReadBinding; the filled record is then marshalled. The readers are strict, so a field
 * name they do not know stops the build. They share no state, and a BuildException from any depth
 * rises to Read, which puts the source name in front of it.
 */
using System.Text.Json;
using scenecinema;

namespace Content;

/// <summary>
/// Compiles a cinema description from its reviewable JSON source ("name.cinema.json") into the
/// cinema file the game reads ("name.bytes": a <c>SceneAniData</c> record in the tagged encoding).
/// The source names the record's fields as they are named in code:
/// <code>
/// { "Scene": "intro", "camera": "CinemaCamera",
///   "AniData": [ { "AniName": "IntroTimeline",
///                  "Binding": [ { "track": "HeroWalk", "model": "hero", "modelid": 1001, "modeltype": 1,
///                                 "modelUid": 1, "bclear": true,
///                                 "transform": { "position": [0, 0, 0], "rotation": [0, 90, 0], "scale": [1, 1, 1] } } ] } ] }
/// </code>
/// </summary>
public static class CinemaSource
{
    public const string SourceSuffix = ".cinema.json";

    /// <summary>The cinema file a source compiles to: the same path with ".bytes" for ".cinema.json".</summary>
    public static string OutputName(string sourceName)
    {
        // The match is ordinal, so "intro.Cinema.json" is refused.
        if (!sourceName.EndsWith(SourceSuffix, StringComparison.Ordinal))
            throw new BuildException($"A cinema source must end in {SourceSuffix}: {sourceName}");
        // Cuts the 12 characters of the suffix: "Assets/Res/Cinema/intro.cinema.json" gives
        // "Assets/Res/Cinema/intro.bytes". ContentSource keeps the compiled bytes under this name,
        // so bundles and files must list it in exactly this form.
        return sourceName[..^SourceSuffix.Length] + ".bytes";
    }

    /// <summary>
    /// The source name serves error messages only and does not reach the record.
    /// </summary>
    public static byte[] Compile(string json, string sourceName) => Read(json, sourceName).Marshal(null).GetBuf();

    /// <summary>Reads a source into its record; throws <see cref="BuildException"/> naming the source and the field.</summary>
    public static SceneAniData Read(string json, string sourceName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = Object(doc.RootElement, "the cinema");
            var data = new SceneAniData();
            // If a field is given twice, the later text replaces the earlier one, while a second
            // array adds to the same list.
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "Scene": data.Scene = Text(p.Value, "Scene"); break;
                    case "camera": data.camera = Text(p.Value, "camera"); break;
                    case "AniData":
                        foreach (var t in Array(p.Value, "AniData")) data.AniData.Add(ReadTimeline(t));
                        break;
                    default: throw new BuildException($"unknown field '{p.Name}'");
                }
            }
            // Checked after the loop because the fields may come in any order.
            if (data.Scene.Length == 0) throw new BuildException("\"Scene\" names no scene");
            return data;
        }
        catch (BuildException e) { throw new BuildException($"{sourceName}: {e.Message}"); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // The JSON reader's own errors: malformed text gives JsonException, "modelid": "7"
            // InvalidOperationException and "modelid": 1.5 FormatException. Left as they are, the
            // first two would be reported by FromFolder as a bad content.json, and the third would
            // pass both it and Main's handler.
            throw new BuildException($"{sourceName}: {e.Message}");
        }
    }

    private static TimeLineData ReadTimeline(JsonElement e)
    {
        var t = new TimeLineData();
        foreach (var p in Object(e, "a timeline").EnumerateObject())
        {
            switch (p.Name)
            {
                case "AniName": t.AniName = Text(p.Value, "AniName"); break;
                case "Binding":
                    foreach (var b in Array(p.Value, "Binding")) t.Binding.Add(ReadBinding(b));
                    break;
                default: throw new BuildException($"unknown timeline field '{p.Name}'");
            }
        }
        if (t.AniName.Length == 0) throw new BuildException("a timeline has no \"AniName\"");
        return t;
    }

    /// <summary>
    /// No field is required here: one left out keeps the value a new TrackBinding starts with.
    /// </summary>
    private static TrackBinding ReadBinding(JsonElement e)
    {
        var b = new TrackBinding();
        foreach (var p in Object(e, "a binding").EnumerateObject())
        {
            switch (p.Name)
            {
                case "track": b.track = Text(p.Value, "track"); break;
                case "model": b.model = Text(p.Value, "model"); break;
                case "modelid": b.modelid = p.Value.GetInt32(); break;
                case "modeltype": b.modeltype = p.Value.GetInt32(); break;
                case "modelUid": b.modelUid = p.Value.GetInt32(); break;
                case "bclear": b.bclear = p.Value.GetBoolean(); break;
                case "transform":
                    foreach (var t in Object(p.Value, "transform").EnumerateObject())
                    {
                        // Picks the list that the numbers below are appended to, so "rotation":
                        // [0, 90, 0] adds 0, 90 and 0 in that order.
                        var list = t.Name switch
                        {
                            "position" => b.transform.position,
                            "rotation" => b.transform.rotation,
                            "scale" => b.transform.scale,
                            _ => throw new BuildException($"unknown transform field '{t.Name}'"),
                        };
                        foreach (var f in Array(t.Value, t.Name)) list.Add(f.GetSingle());
                    }
                    break;
                default: throw new BuildException($"unknown binding field '{p.Name}'");
            }
        }
        return b;
    }

    /// <summary>
    /// Enumerating another kind of value would throw as well, but without saying which part of the
    /// source was wrong.
    /// </summary>
    private static JsonElement Object(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new BuildException($"{what} must be a JSON object");

    private static JsonElement.ArrayEnumerator Array(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new BuildException($"\"{what}\" must be an array");

    /// <summary>
    /// JSON null has a kind of its own and is refused, so GetString cannot return null here. An
    /// empty text passes; only Scene and AniName are checked for that later.
    /// </summary>
    private static string Text(JsonElement e, string what) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new BuildException($"\"{what}\" must be a text");
}
