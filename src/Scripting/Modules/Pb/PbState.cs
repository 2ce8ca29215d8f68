using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.Modules.Pb;

/// <summary>
/// The loaded types and options of one Lua state's <c>pb</c> module, with its encoder and decoder.
/// </summary>
public sealed class PbState
{
    private readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal); // by full name, load order
    private readonly Dictionary<PbType, TableValue> _defaults = new();                // computed under the current options

    public PbOptions Options { get; } = new();

    public IEnumerable<PbType> Types => _types.Values;

    /// <summary>
    /// Adds the types of a serialized descriptor set, replacing loaded types of the same names.
    /// A set that does not parse adds nothing. Returns whether it parsed and how many bytes were read.
    /// </summary>
    public (bool Ok, long Position) Load(byte[] data)
    {
        var input = new CodedInputStream(data);
        var set = new FileDescriptorSet();
        long position = 0; // the start of the file entry being read
        List<PbType> types;
        try
        {
            // Entry by entry, so that a failure can say where the bad entry starts.
            while (!input.IsAtEnd)
            {
                position = input.Position;
                uint tag = input.ReadTag();
                if (tag == WireFormat.MakeTag(FileDescriptorSet.FileFieldNumber, WireFormat.WireType.LengthDelimited))
                    set.File.Add(FileDescriptorProto.Parser.ParseFrom(input.ReadBytes()));
                else
                    input.SkipLastField();
            }
            position = data.Length;
            types = PbSchemaLoader.Read(set);
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or PbException)
        {
            return (false, position);
        }
        foreach (var t in types)
            _types[t.Name] = t;
        _defaults.Clear();
        return (true, position);
    }

    public void Clear()
    {
        _types.Clear();
        _defaults.Clear();
    }

    public void Clear(string name)
    {
        if (Find(name) is { } t)
            _types.Remove(t.Name);
        _defaults.Clear();
    }

    /// <summary>A type by its full name, with or without the leading dot.</summary>
    public PbType? Find(string name) =>
        _types.GetValueOrDefault(name.StartsWith('.') ? name : "." + name);

    public bool SetOption(string name)
    {
        if (!Options.Set(name))
            return false;
        _defaults.Clear();
        return true;
    }

    public byte[] Encode(string type, TableValue message) => new PbEncoder(this).Encode(Require(type, "encode"), message);

    /// <summary>Decodes into <paramref name="into"/> when given (merging), else into a new table.</summary>
    public TableValue Decode(string type, byte[] data, TableValue? into = null) =>
        new PbDecoder(this).Decode(Require(type, "decode"), data, into ?? new TableValue());

    /// <summary>
    /// The values a message of <paramref name="t"/> reads as when a field is absent: every singular
    /// scalar and enum field outside a oneof. A table set through <see cref="PbType.CustomDefaults"/> wins.
    /// </summary>
    public TableValue Defaults(PbType t)
    {
        if (t.CustomDefaults is { } custom)
            return custom;
        if (_defaults.TryGetValue(t, out var cached))
            return cached;
        var table = new TableValue();
        foreach (var f in t.Fields)
        {
            if (f.IsRepeated || f.Type is FieldType.Message or FieldType.Group || f.OneofIndex != 0)
                continue;
            table[f.Name] = PbValues.DeclaredDefault(f, this) ?? PbValues.ZeroValue(f, this);
        }
        _defaults[t] = table;
        return table;
    }

    /// <summary>The declared default of a field as a Lua value, null when none is declared.</summary>
    public object? FieldDefault(PbField f) => PbValues.DeclaredDefault(f, this);

    internal PbType Require(string name, string operation)
    {
        var t = Find(name) ?? throw new PbException($"type '{name}' does not exist");
        if (t.Kind == PbKind.Enum)
            throw new PbException($"cannot {operation} enum type '{t.Name}'");
        return t;
    }

    internal PbType RequireNested(PbField f) =>
        Find(f.TypeName!) ?? throw new PbException($"type '{f.TypeName}' of field '{f.Name}' does not exist");
}
