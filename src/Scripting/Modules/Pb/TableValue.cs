using System.Text;

namespace Scripting.Modules.Pb;

/// <summary>A failure of a pb call; its message is what the calling script sees.</summary>
public sealed class PbException(string message) : Exception(message);

/// <summary>
/// A Lua table in neutral form, as the pb encoder reads it and the decoder builds it.
/// Keys are Lua strings (as <see cref="string"/>, one char per byte), numbers (<see cref="double"/>)
/// or booleans. Values are <see cref="bool"/>, numbers (<see cref="double"/>, or <see cref="long"/> and
/// <see cref="ulong"/> for exact 64-bit integers), strings (<see cref="byte"/>[]; a <see cref="string"/>
/// given by managed code counts as its UTF-8 bytes) and nested tables.
/// </summary>
public sealed class TableValue
{
    private readonly Dictionary<object, object> _entries = new(); // no nil values: assigning nil removes
    private int _filled; // indices 1.._filled are all present, so appending need not scan from 1

    /// <summary>When set, the decoder asks for this type's default table as the table's <c>__index</c>.</summary>
    public PbType? DefaultsFrom { get; set; }

    public int Count => _entries.Count;

    public IEnumerable<KeyValuePair<object, object>> Entries => _entries;

    public object? this[object key]
    {
        get => _entries.GetValueOrDefault(NormalizeKey(key));
        set
        {
            var k = NormalizeKey(key);
            if (value is not null) _entries[k] = value;
            else if (_entries.Remove(k) && k is double d && d <= _filled) _filled = 0;
        }
    }

    /// <summary>The sequence part: values at 1, 2, ... up to the first missing index.</summary>
    public IEnumerable<object> Sequence()
    {
        for (int i = 1; _entries.TryGetValue((double)i, out var v); i++)
            yield return v;
    }

    /// <summary>Appends at the first free index of the sequence part.</summary>
    public void Append(object value)
    {
        int n = _filled + 1;
        while (_entries.ContainsKey((double)n)) n++;
        _entries[(double)n] = value;
        _filled = n;
    }

    public static TableValue Of(params (object Key, object? Value)[] entries)
    {
        var t = new TableValue();
        foreach (var (k, v) in entries) t[k] = v;
        return t;
    }

    public static TableValue List(params object[] values)
    {
        var t = new TableValue();
        for (int i = 0; i < values.Length; i++) t[(double)(i + 1)] = values[i];
        return t;
    }

    /// <summary>Lua keys: every number is a double, every string one char per byte.</summary>
    public static object NormalizeKey(object key) => key switch
    {
        double or string or bool => key,
        int i => (double)i,
        long l => (double)l,
        ulong u => (double)u,
        float f => (double)f,
        byte[] b => Encoding.Latin1.GetString(b),
        _ => throw new ArgumentException($"a Lua table key cannot be a {key.GetType().Name}", nameof(key)),
    };
}
