/*
 * Turns timeline JSON text into a TimelineAsset, creating tracks and clip assets by reflection and
 * rejecting content it can't place with a ContentException. Control runs from Read down through
 * ReadTrack to ReadClip, each walking one JSON object in source order: known keys are handled in a
 * switch, and the rest go to SetMember as settings. SetMember finds the field or property through
 * FindMember, then either recurses into a nested object or converts the value and stores it. A
 * false result from SetMember means no setting of that name could take the value, and the caller
 * decides whether to look elsewhere or throw. No state is kept between calls.
 */
using System.Reflection;
using System.Text.Json;

namespace Engine.Timeline;

/// <summary>
/// Reads the timeline source format, a reviewable JSON text:
/// <code>
/// { "name": "intro", "duration": 14,
///   "tracks": [
///     { "type": "TransformTweenTrack", "name": "Camera", "binding": "CinemaCamera",
///       "clips": [ { "start": 0, "duration": 4, "name": "fly in", "easeIn": 0.5,
///                    "StartPosition": [0, 9, -14], "EndPosition": [4, 4, -6] } ] } ] }
/// </code>
/// A track's "type" is a track class name (<see cref="TrackTypes"/>); its other members set the
/// track's settings. A clip's "start", "duration" (positive), "name", "easeIn", "easeOut",
/// "clipIn" and "speed" place it; every other member sets a setting of the clip's asset or, when
/// the asset has none of that name, of its behaviour template (a member named "Template"). Values
/// are read as in scene files (<see cref="ContentJson.Convert"/>); a member typed object takes a
/// text, a number, a boolean or <c>{"$asset": name}</c>. Names are matched ignoring case.
/// </summary>
public static class TimelineJson
{
    private static readonly JsonDocumentOptions DocOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Nothing partial is returned: an error at any depth leaves by exception, and the half-built
    /// timeline is dropped.
    /// </summary>
    public static TimelineAsset Read(string json, string name, ContentJson.AssetResolver? resolver)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, DocOptions); }
        catch (JsonException e) { throw new ContentException($"Timeline '{name}': bad JSON: {e.Message}", e); }
        // JsonElement values read from the document's memory, so everything needed from them must
        // be converted before this block disposes it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"Timeline '{name}' must be a JSON object.");
            var timeline = new TimelineAsset(name);
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    // The switch keys match exact case only; ignoring case applies to reflected
                    // settings. An empty or null name keeps the caller's. Messages use the name
                    // read so far, so when "name" follows "tracks", a track error still shows the
                    // caller's name.
                    case "name": timeline.Name = p.Value.GetString() is { Length: > 0 } n ? n : name; break;
                    case "duration":
                        var d = Number(p.Value, timeline.Name, "duration");
                        // Zero passes, as it makes the timeline last until its last clip ends.
                        if (d < 0) throw new ContentException($"Timeline '{timeline.Name}': the duration cannot be negative.");
                        timeline.FixedDuration = d;
                        break;
                    case "tracks":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException($"Timeline '{timeline.Name}': \"tracks\" must be an array.");
                        foreach (var t in p.Value.EnumerateArray()) timeline.Tracks.Add(ReadTrack(t, timeline.Name, resolver));
                        break;
                    default: throw new ContentException($"Timeline '{timeline.Name}': unknown property '{p.Name}'.");
                }
            }
            // Runs after the whole root object is read, so a track's check sees the final
            // duration, all tracks and sorted clips wherever those keys stood in the source.
            foreach (var t in timeline.Tracks) t.OnLoaded(timeline);
            return timeline;
        }
    }

    private static TrackAsset ReadTrack(JsonElement e, string timeline, ContentJson.AssetResolver? resolver)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"Timeline '{timeline}': a track must be a JSON object.");
        // Type and name are looked up ahead of the loop because properties may come in any order:
        // the instance must exist before a setting can be stored, and the messages need its name.
        if (!e.TryGetProperty("type", out var tn) || tn.GetString() is not { Length: > 0 } typeName)
            throw new ContentException($"Timeline '{timeline}': a track needs a \"type\".");
        var type = TrackTypes.Resolve(typeName) ?? throw new ContentException($"Timeline '{timeline}': unknown track type '{typeName}'.");
        // Needs a parameterless constructor on the track type; the same holds for the clip asset
        // type in ReadClip.
        var track = (TrackAsset)Activator.CreateInstance(type)!;
        track.Name = e.TryGetProperty("name", out var nm) ? nm.GetString() ?? "" : "";
        if (track.Name.Length == 0) track.Name = typeName;
        var where = $"Timeline '{timeline}', track '{track.Name}'";
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                // Already consumed above; without this case they would reach the default branch
                // and be treated as settings.
                case "type": case "name": break;
                case "binding": track.Binding = p.Value.GetString() ?? ""; break;
                case "muted": track.Muted = p.Value.GetBoolean(); break;
                case "clips":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException($"{where}: \"clips\" must be an array.");
                    foreach (var c in p.Value.EnumerateArray()) track.Clips.Add(ReadClip(c, track, where, resolver));
                    break;
                default:
                    // An unsupported track's settings are kept by nobody; they are read past.
                    if (track is UnsupportedTrack) break;
                    if (!SetMember(track, p.Name, p.Value, resolver)) throw new ContentException($"{where}: {type.Name} has no setting '{p.Name}'.");
                    break;
            }
        }
        // Clips are kept in time order: mixers and weights read them that way.
        track.Clips.Sort((a, b) => a.Start.CompareTo(b.Start));
        return track;
    }

    /// <summary>
    /// Reads every property first and checks ranges afterwards, since the checks compare values
    /// that may arrive in any order, such as the ease times against the duration.
    /// </summary>
    private static TimelineClip ReadClip(JsonElement e, TrackAsset track, string where, ContentJson.AssetResolver? resolver)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{where}: a clip must be a JSON object.");
        // Checked before creating the instance, as an abstract type can't be constructed and a
        // type outside PlayableAsset would fail the cast.
        if (!typeof(PlayableAsset).IsAssignableFrom(track.ClipType) || track.ClipType.IsAbstract)
            throw new ContentException($"{where}: {track.ClipType.Name} is not a concrete clip asset type.");
        var asset = (PlayableAsset)Activator.CreateInstance(track.ClipType)!;
        var clip = new TimelineClip(asset);
        bool hasDuration = false;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "start": clip.Start = Number(p.Value, where, "start"); break;
                case "duration": clip.Duration = Number(p.Value, where, "duration"); hasDuration = true; break;
                case "name": clip.DisplayName = p.Value.GetString() ?? ""; break;
                case "easeIn": clip.EaseInDuration = Number(p.Value, where, "easeIn"); break;
                case "easeOut": clip.EaseOutDuration = Number(p.Value, where, "easeOut"); break;
                case "clipIn": clip.ClipIn = Number(p.Value, where, "clipIn"); break;
                case "speed": clip.TimeScale = Number(p.Value, where, "speed"); break;
                default:
                    // The asset is tried first, so a name that both it and its template have sets
                    // the asset only. For an unsupported track the unknown members are ignored,
                    // but the placement values are still read and checked below.
                    if (track is UnsupportedTrack || SetMember(asset, p.Name, p.Value, resolver)) break;
                    var template = FindMember(asset.GetType(), "Template");
                    // A null template is not created here; the name then counts as unknown.
                    if (template != null && GetValue(template, asset) is { } t && SetMember(t, p.Name, p.Value, resolver)) break;
                    throw new ContentException($"{where}: {asset.GetType().Name} has no setting '{p.Name}'.");
            }
        }
        // Built after the loop, when the display name is known; an unnamed clip is identified by
        // its start time.
        var label = clip.DisplayName.Length > 0 ? $"{where}, clip '{clip.DisplayName}'" : $"{where}, clip at {clip.Start}";
        if (!hasDuration || clip.Duration <= 0) throw new ContentException($"{label}: needs a positive \"duration\".");
        if (clip.Start < 0) throw new ContentException($"{label}: starts before 0.");
        // The small tolerance absorbs rounding in the sum: eases of 0.1 and 0.2 add up to
        // 0.30000000000000004, which must still fit a clip of 0.3.
        if (clip.EaseInDuration < 0 || clip.EaseOutDuration < 0 || clip.EaseInDuration + clip.EaseOutDuration > clip.Duration + 1e-9)
            throw new ContentException($"{label}: the ease times must be positive and fit in the clip.");
        if (clip.TimeScale <= 0) throw new ContentException($"{label}: the speed must be positive.");
        return clip;
    }

    private static double Number(JsonElement v, string where, string what)
    {
        // The kind is tested first because TryGetDouble throws on a value that isn't a number.
        // Quoted numbers such as "4" are refused, and so is a literal too large for a double.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            throw new ContentException($"{where}: \"{what}\" must be a number, not {v.GetRawText()}.");
        return d;
    }

    // ---- settings by reflection ----

    /// <summary>A public field (not read-only) or a property with a public setter, by name ignoring case; not marked <see cref="NoCopyAttribute"/>.</summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        // A writable field is preferred, then a writable property; only if neither exists is a
        // read-only member considered.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
        var f = type.GetField(name, flags);
        if (f != null && !f.IsInitOnly && !f.IsDefined(typeof(NoCopyAttribute))) return f;
        var p = type.GetProperty(name, flags);
        if (p != null && p.GetSetMethod() != null && p.GetIndexParameters().Length == 0 && !p.IsDefined(typeof(NoCopyAttribute))) return p;
        // A read-only member holding an object (a behaviour template) is still settable through.
        if (f != null && !f.FieldType.IsValueType && f.FieldType != typeof(string)) return f;
        // Value types and strings are left out because a read-only one can't be changed in place:
        // reflection would hand back a boxed copy of the first, and the second is immutable.
        if (p != null && p.GetGetMethod() != null && !p.PropertyType.IsValueType && p.PropertyType != typeof(string)) return p;
        return null;
    }

    private static object? GetValue(MemberInfo m, object owner) => m is FieldInfo f ? f.GetValue(owner) : ((PropertyInfo)m).GetValue(owner);

    /// <summary>
    /// Returns false when the member is missing or can't be written, and throws when a nested name
    /// is unknown. A nested object is filled in place, so members its JSON doesn't mention keep
    /// their values.
    /// </summary>
    private static bool SetMember(object owner, string name, JsonElement value, ContentJson.AssetResolver? resolver)
    {
        var m = FindMember(owner.GetType(), name);
        if (m == null) return false;
        var type = m is FieldInfo fi ? fi.FieldType : ((PropertyInfo)m).PropertyType;
        bool writable = m is FieldInfo f2 ? !f2.IsInitOnly : ((PropertyInfo)m).GetSetMethod() != null;
        // An object with "$asset" is a reference, not a set of members, so it goes to the
        // conversion below.
        if (IsSettingsObject(type) && value.ValueKind == JsonValueKind.Object && !value.TryGetProperty("$asset", out _))
        {
            // Nested settings (a behaviour template): fill the existing object, or a new one.
            var target = GetValue(m, owner);
            if (target == null)
            {
                if (!writable || type.GetConstructor(Type.EmptyTypes) == null) return false;
                target = Activator.CreateInstance(type)!;
                // Stored before it is filled; as the type is a class, the owner sees the members
                // set afterwards through the same reference.
                Set(m, owner, target);
            }
            // An unknown nested name throws instead of returning false, so ReadClip doesn't move
            // on to the template with this object already partly filled.
            foreach (var p in value.EnumerateObject())
                if (!SetMember(target, p.Name, p.Value, resolver))
                    throw new ContentException($"{type.Name} has no setting '{p.Name}'.");
            return true;
        }
        // A read-only member gets this far only with a value that can't be filled in place, such
        // as a number or an array.
        if (!writable) return false;
        Set(m, owner, type == typeof(object) ? ReadObject(value, resolver) : ContentJson.Convert(value, type, resolver));
        return true;
    }

    /// <summary>
    /// Decides whether a JSON object is filled member by member. Types excluded here, structs among
    /// them, are converted as one whole value.
    /// </summary>
    private static bool IsSettingsObject(Type t) =>
        t.IsClass && t != typeof(string) && t != typeof(object) && !t.IsArray && !typeof(Asset).IsAssignableFrom(t)
        && !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) && t != typeof(Material) && t != typeof(Mesh);

    /// <summary>
    /// For members declared as plain object, where the JSON kind alone must decide the result. Null
    /// is stored as null; arrays, and objects without "$asset", are rejected.
    /// </summary>
    private static object? ReadObject(JsonElement v, ContentJson.AssetResolver? resolver) => v.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String => v.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => v.TryGetInt32(out var i) ? i : v.GetDouble(),
        JsonValueKind.Object when v.TryGetProperty("$asset", out _) => ContentJson.Convert(v, typeof(Asset), resolver),
        _ => throw new ContentException($"Value {v.GetRawText()} does not fit an object setting."),
    };

    /// <summary>
    /// Callers must have checked that the member is writable, since setting a property that has no
    /// setter throws.
    /// </summary>
    private static void Set(MemberInfo m, object owner, object? value)
    {
        if (m is FieldInfo f) f.SetValue(owner, value);
        else ((PropertyInfo)m).SetValue(owner, value);
    }
}
