using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Key/value settings that survive restarts, kept in one JSON file in the writable root. Every change is
/// written at once, whole, through a temporary file and a rename; a write that fails throws and leaves
/// the value as it was. A file that cannot be read at start is reported, kept beside as
/// "&lt;name&gt;.corrupt", and replaced by the next write; entries of a readable file that hold no
/// string, int or float value are reported and dropped, the file again kept beside. Main thread only.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    private readonly EngineLog _log;

    // Mirrors the file: each value is a string, an int or a float.
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    internal Preferences(string filePath, EngineLog log)
    {
        FilePath = filePath;
        _log = log;
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Only finite numbers can be stored.");
        Set(key, value);
    }

    public void DeleteKey(string key)
    {
        if (!_values.Remove(key, out var old)) return;
        try
        {
            Save();
        }
        catch
        {
            _values[key] = old;
            throw;
        }
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        var old = new Dictionary<string, object>(_values);
        _values.Clear();
        try
        {
            Save();
        }
        catch
        {
            foreach (var (k, v) in old) _values[k] = v;
            throw;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool had = _values.TryGetValue(key, out var old);
        _values[key] = value;
        try
        {
            Save();
        }
        catch
        {
            if (had) _values[key] = old!;
            else _values.Remove(key);
            throw;
        }
    }

    private void Save()
    {
        var root = new JsonObject();
        foreach (var (k, v) in _values)
        {
            root[k] = v switch
            {
                string s => new JsonObject { ["string"] = s },
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f },
                _ => throw new InvalidOperationException(),
            };
        }
        var text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = FilePath + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, FilePath, overwrite: true);
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        JsonObject root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new FormatException("the top level is not an object");
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            KeepAside(move: true, $"is unreadable ({e.Message})", "preferences start empty");
            return;
        }

        var bad = new List<string>();
        foreach (var (key, node) in root)
        {
            if (TryReadValue(node, out var value)) _values[key] = value;
            else bad.Add(key);
        }
        if (bad.Count > 0)
            KeepAside(move: false, $"has entries that are not a string, int or float value ({string.Join(", ", bad.Select(k => $"\"{k}\""))})", "the other entries were kept");
    }

    /// <summary>Keeps the file as read beside the store, so that nothing the user had is lost, and reports it.</summary>
    private void KeepAside(bool move, string problem, string outcome)
    {
        var aside = FilePath + ".corrupt";
        try
        {
            if (move) File.Move(FilePath, aside, overwrite: true);
            else File.Copy(FilePath, aside, overwrite: true);
            _log.Error($"Preferences file \"{FilePath}\" {problem}; it was kept as \"{aside}\" and {outcome}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences file \"{FilePath}\" {problem} and could not be kept aside ({e.Message}); {outcome}.");
        }
    }

    private static bool TryReadValue(JsonNode? node, out object value)
    {
        value = null!;
        if (node is not JsonObject { Count: 1 } o) return false;
        var (kind, v) = o.First();
        if (v is not JsonValue jv) return false;
        switch (kind)
        {
            case "string" when jv.TryGetValue<string>(out var s): value = s; return true;
            case "int" when jv.TryGetValue<int>(out var i): value = i; return true;
            case "float" when jv.TryGetValue<float>(out var f) && float.IsFinite(f): value = f; return true;
            default: return false;
        }
    }
}
