using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Key/value settings that survive restarts, kept in one JSON file in the writable root. Every change is
/// written at once, whole, through a temporary file and a rename; a write that fails throws and leaves
/// the value as it was. A file that cannot be read at start is reported, kept beside as
/// "&lt;name&gt;.corrupt", and replaced by the next write. Main thread only.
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
        string reason;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new FormatException("the top level is not an object");
            var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, node) in root)
                loaded[key] = ReadValue(key, node);
            foreach (var (k, v) in loaded) _values[k] = v;
            return;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }

        var aside = FilePath + ".corrupt";
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            _log.Error($"Preferences file \"{FilePath}\" is unreadable ({reason}); it was kept as \"{aside}\" and preferences start empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences file \"{FilePath}\" is unreadable ({reason}) and could not be set aside ({e.Message}); preferences start empty.");
        }
    }

    private static object ReadValue(string key, JsonNode? node)
    {
        if (node is JsonObject { Count: 1 } o)
        {
            var (kind, value) = o.First();
            if (value is JsonValue v)
            {
                switch (kind)
                {
                    case "string" when v.TryGetValue<string>(out var s): return s;
                    case "int" when v.TryGetValue<int>(out var i): return i;
                    case "float" when v.TryGetValue<float>(out var f): return f;
                }
            }
        }
        throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"the entry \"{key}\" is not a string, int or float value"));
    }
}
