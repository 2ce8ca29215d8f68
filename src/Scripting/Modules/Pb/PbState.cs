using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.Modules.Pb;

/// <summary>
/// One type database of the <c>pb</c> module: the loaded types and the options that encoding and
/// decoding follow. A VM starts with one and may switch between several (<c>pb.state</c>).
/// </summary>
public sealed class PbState
{
    private readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal); // by full name
    private readonly List<PbType> _order = [];                                         // load order
    private readonly Dictionary<PbType, int> _position = [];                           // index in _order

    public PbOptions Options { get; } = new();

    /// <summary>Changes whenever types or options change, so that cached lookups know to refresh.</summary>
    public int Generation { get; private set; }

    public IReadOnlyList<PbType> Types => _order;

    // Types a script cleared: fields that refer to them skip them until they are loaded again.
    private readonly HashSet<string> _dead = new(StringComparer.Ordinal);

    /// <summary>A state holding the types of the descriptor schema itself, as a VM's first state does.</summary>
    public static PbState WithDescriptorTypes()
    {
        var state = new PbState();
        var set = new FileDescriptorSet();
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(DescriptorReflection.Descriptor.SerializedData));
        state.Add(set);
        return state;
    }

    /// <summary>
    /// Adds the types of a serialized descriptor set, replacing loaded types of the same names (the
    /// extensions they held stay), and the extension fields to the messages they extend. A set that does
    /// not parse adds nothing. Returns whether it parsed and the 1-based position where reading stopped.
    /// </summary>
    public (bool Ok, long Position, IReadOnlyList<PbType> Loaded) Load(ReadOnlySpan<byte> data)
    {
        var (set, stop) = PbDescriptorReader.Read(data);
        if (set is null)
            return (false, stop + 1, []);
        try
        {
            return (true, stop + 1, Add(set));
        }
        catch (PbException)
        {
            return (false, data.Length + 1, []);
        }
    }

    private List<PbType> Add(FileDescriptorSet set)
    {
        var extensions = new List<PbSchemaLoader.Extension>();
        var types = PbSchemaLoader.Read(set, extensions);
        foreach (var e in extensions)
            if (string.IsNullOrEmpty(e.Field.Name))
                throw new PbException("an extension has no name");
        var loaded = new List<PbType>(types);
        foreach (var t in types)
        {
            if (_types.TryGetValue(t.Name, out var old))
            {
                _order.Remove(old);
                foreach (var x in old.ExtensionFields)
                    if (t.Field(x.Name) is null && t.Field(x.Number) is null)
                        t.AddField(x.MovedTo(t));
            }
            _types[t.Name] = t;
            _dead.Remove(t.Name);
            _order.Add(t);
        }
        foreach (var e in extensions)
        {
            if (Find(e.Extendee) is not { } target)
                loaded.Add(target = Placeholder(e.Extendee));
            if (target.Kind != PbKind.Enum)
                PbSchemaLoader.Extend(target, e);
        }
        // A type that fields refer to but no loaded file defines is there as an empty message.
        foreach (var t in types)
            foreach (var f in t.Fields)
                if (f.TypeName is { } name && f.Type is FieldType.Message or FieldType.Group
                    && !_types.ContainsKey(name) && !_dead.Contains(name))
                    loaded.Add(Placeholder(name));
        Changed();
        return loaded;
    }

    private PbType Placeholder(string name)
    {
        var t = new PbType(name.StartsWith('.') ? name : "." + name, PbKind.Message, false);
        _types[t.Name] = t;
        _order.Add(t);
        return t;
    }

    public void Clear()
    {
        _types.Clear();
        _order.Clear();
        _dead.Clear();
        Changed();
    }

    /// <summary>Forgets one type; fields that refer to it then skip it, until it is loaded again.</summary>
    public void Clear(string name)
    {
        if (Find(name) is { } t)
        {
            _types.Remove(t.Name);
            _order.Remove(t);
            _dead.Add(t.Name);
        }
        Changed();
    }

    /// <summary>Forgets one field of a type, named or numbered.</summary>
    public void ClearField(string type, string? name, int number)
    {
        if (Find(type) is not { } t)
            return;
        if ((name is not null ? t.Field(name) : t.Field(number)) is { } f)
            t.RemoveField(f);
        Changed();
    }

    private void Changed()
    {
        _position.Clear();
        Generation++;
    }

    /// <summary>A type by its full name, with or without the leading dot.</summary>
    public PbType? Find(string name) =>
        _types.GetValueOrDefault(name.StartsWith('.') ? name : "." + name);

    /// <summary>The type loaded after <paramref name="t"/> (null: the first), or null at the end.</summary>
    public PbType? TypeAfter(PbType? t)
    {
        if (t is null)
            return _order.Count > 0 ? _order[0] : null;
        if (_position.Count == 0)
            for (int i = 0; i < _order.Count; i++)
                _position[_order[i]] = i;
        return _position.TryGetValue(t, out int at) && at + 1 < _order.Count ? _order[at + 1] : null;
    }

    public bool SetOption(string name)
    {
        if (!Options.Set(name))
            return false;
        Changed();
        return true;
    }

    /// <summary>
    /// The default values of a type as neutral values, built on first use under the options in force then:
    /// for proto3, every singular non-message field outside a oneof with its zero value; for other
    /// syntaxes, the fields with a declared default that parses.
    /// </summary>
    public IReadOnlyList<(PbField Field, object Value)> Defaults(PbType t)
    {
        if (t.DefaultsCache is { } cached)
            return cached;
        var list = new List<(PbField, object)>();
        foreach (var f in t.Fields)
        {
            // Members of a oneof (a proto3 optional field is the one member of its own) have presence.
            if (f.IsRepeated || f.Type is FieldType.Message or FieldType.Group || f.OneofIndex != 0)
                continue;
            if (PbValues.DeclaredDefault(f, this) is { } declared)
                list.Add((f, declared));
            else if (t.IsProto3)
                list.Add((f, PbValues.ZeroValue(f, this)));
        }
        t.DefaultsCache = list;
        return list;
    }

    /// <summary>How the decoder treats absent fields of a message of <paramref name="t"/>.</summary>
    internal DefaultsMode DefaultsFor(PbType t) =>
        Options.Defaults == DefaultsMode.Auto ? (t.IsProto3 ? DefaultsMode.Copy : DefaultsMode.None) : Options.Defaults;

    /// <summary>Whether absent repeated and map fields of a decoded <paramref name="t"/> become empty tables.</summary>
    internal bool EmptyLists(PbType t) =>
        Options.DecodeDefaultArray || (t.IsProto3 && Options.Defaults != DefaultsMode.None);
}
