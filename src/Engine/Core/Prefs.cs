using System.Text.Json;

namespace Engine;

/// <summary>
/// The persistent settings store: floats, integers and strings by key, kept in the writable
/// folder as "prefs.json". Changes are written at the end of the frame in which they happen,
/// and at shutdown, so a crash loses at most one frame of settings.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private static Store? Current => EngineApp.Current?.PrefsStore;

    public static void SetInt(string key, int value) => Require().Set(key, value);
    public static void SetFloat(string key, float value) => Require().Set(key, value);
    public static void SetString(string key, string value) => Require().Set(key, value);

    public static int GetInt(string key, int fallback = 0) =>
        Current?.TryGet(key, out var v) == true && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

    public static float GetFloat(string key, float fallback = 0) =>
        Current?.TryGet(key, out var v) == true && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : fallback;

    public static string GetString(string key, string fallback = "") =>
        Current?.TryGet(key, out var v) == true && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    public static bool HasKey(string key) => Current?.TryGet(key, out _) == true;
    public static void DeleteKey(string key) => Current?.Delete(key);
    public static void DeleteAll() => Current?.DeleteAll();

    /// <summary>Writes pending changes now.</summary>
    public static void Save() => Current?.Flush();

    private static Store Require() => Current ?? throw new InvalidOperationException("No engine app is running.");

    internal sealed class Store
    {
        private readonly string _path;
        private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
        private bool _dirty;

        public Store(string folder)
        {
            _path = Path.Combine(folder, FileName);
            if (!File.Exists(_path)) return;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(_path));
                foreach (var p in doc.RootElement.EnumerateObject()) _values[p.Name] = p.Value.Clone();
            }
            catch (Exception e)
            {
                // A damaged file must not stop the game; keep it aside for inspection and start empty.
                Log.Warning($"Settings file {_path} is unreadable ({e.Message}); starting with defaults.");
                try { File.Move(_path, _path + ".bad", true); } catch (IOException) { }
            }
        }

        public bool TryGet(string key, out JsonElement value) => _values.TryGetValue(key, out value);

        public void Set<T>(string key, T value)
        {
            _values[key] = JsonSerializer.SerializeToElement(value);
            _dirty = true;
        }

        public void Delete(string key) { if (_values.Remove(key)) _dirty = true; }

        public void DeleteAll() { if (_values.Count > 0) { _values.Clear(); _dirty = true; } }

        public void Flush()
        {
            if (!_dirty) return;
            _dirty = false;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                // Write beside and rename, so a crash mid-write never leaves a truncated file.
                var tmp = _path + ".tmp";
                using (var fs = File.Create(tmp))
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in _values) { w.WritePropertyName(k); v.WriteTo(w); }
                    w.WriteEndObject();
                }
                File.Move(tmp, _path, true);
            }
            catch (Exception e)
            {
                _dirty = true;
                Log.Error($"Cannot save settings to {_path}: {e.Message}");
            }
        }
    }
}
