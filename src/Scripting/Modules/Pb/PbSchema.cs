using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Scripting.Modules.Pb;

public enum PbKind { Message, Enum, Map }

/// <summary>A message, map entry or enum type of a loaded descriptor set.</summary>
public sealed class PbType
{
    private readonly Dictionary<string, PbField> _fieldsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, PbField> _fieldsByNumber = new();
    private readonly Dictionary<string, int> _valueByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, byte[]> _nameBytesByValue = new();
    private PbField?[] _fieldsBySmallNumber = [];                   // the decoder's lookup for numbers up to 255
    private readonly List<PbField> _fields = [];                    // declaration order
    private readonly List<(string Name, int Number)> _values = [];  // declaration order

    internal PbType(string name, PbKind kind, bool isProto3)
    {
        Name = name;
        BaseName = name[(name.LastIndexOf('.') + 1)..];
        Kind = kind;
        IsProto3 = isProto3;
    }

    /// <summary>The full name with its leading dot: ".pkg.Outer.Inner".</summary>
    public string Name { get; }

    public string BaseName { get; }

    public PbKind Kind { get; }

    /// <summary>Fields of a proto3 file have no presence unless declared optional or in a oneof.</summary>
    public bool IsProto3 { get; }

    public IReadOnlyList<PbField> Fields => _fields;

    /// <summary>Fields in field-number order, the order of encoding.</summary>
    internal PbField[] FieldsByNumber { get; private set; } = [];

    public IReadOnlyList<(string Name, int Number)> EnumValues => _values;

    /// <summary>The default values as first built (under the options of that moment), until a script resets them.</summary>
    internal IReadOnlyList<(PbField Field, object Value)>? DefaultsCache { get; set; }

    /// <summary>Set while the default table lives in Lua (handed to a script, or set by one): decoding copies from it.</summary>
    internal bool DefaultsInLua { get; set; }

    /// <summary>Numbers of the enum's names in the VM's name table, by enum number; 0 until first used.</summary>
    internal Dictionary<int, int> EnumNameIds { get; } = [];

    /// <summary>Set while a decode hook is registered for this type.</summary>
    internal bool HasDecodeHook { get; set; }

    /// <summary>Set while an encode hook is registered for this type.</summary>
    internal bool HasEncodeHook { get; set; }

    public PbField? Field(string name) => _fieldsByName.GetValueOrDefault(name);

    public PbField? Field(int number) =>
        (uint)number < (uint)_fieldsBySmallNumber.Length ? _fieldsBySmallNumber[number] : _fieldsByNumber.GetValueOrDefault(number);

    public int? EnumValue(string name) => _valueByName.TryGetValue(name, out int v) ? v : null;

    /// <summary>The number of an enum name given as UTF-8 bytes.</summary>
    public int? EnumValue(ReadOnlySpan<byte> utf8)
    {
        // Short enums are scanned without making a string.
        if (_values.Count <= 16)
        {
            foreach (var (name, number) in _values)
                if (NameMatches(name, utf8))
                    return number;
            return null;
        }
        return EnumValue(System.Text.Encoding.UTF8.GetString(utf8));
    }

    private static bool NameMatches(string name, ReadOnlySpan<byte> utf8)
    {
        if (name.Length != utf8.Length)
            return System.Text.Encoding.UTF8.GetString(utf8) == name;
        for (int i = 0; i < utf8.Length; i++)
            if (name[i] != utf8[i])
                return false;
        return true;
    }

    /// <summary>The UTF-8 name of an enum number; of an aliased number, the last declared name.</summary>
    internal byte[]? EnumNameBytes(int number) => _nameBytesByValue.GetValueOrDefault(number);

    /// <summary>For a map entry type: the key field (1) and value field (2).</summary>
    internal PbField MapKey => _fieldsByNumber[1];

    internal PbField MapValue => _fieldsByNumber[2];

    /// <summary>Adds a field; one of the same name or number (an extension loaded again) is replaced in its place.</summary>
    internal void AddField(PbField f)
    {
        int at = -1;
        if (_fieldsByName.TryGetValue(f.Name, out var sameName))
            at = _fields.IndexOf(sameName);
        if (_fieldsByNumber.TryGetValue(f.Number, out var sameNumber) && sameNumber != sameName)
        {
            int other = _fields.IndexOf(sameNumber);
            _fields.RemoveAt(other);
            if (at > other) at--;
            else if (at < 0) at = other;
        }
        if (at >= 0)
            _fields[at] = f;
        else
            _fields.Add(f);
        Reindex();
    }

    /// <summary>The fields that extensions added.</summary>
    internal IEnumerable<PbField> ExtensionFields => _fields.Where(f => f.IsExtension);

    internal void RemoveField(PbField f)
    {
        _fields.Remove(f);
        Reindex();
    }

    private void Reindex()
    {
        _fieldsByName.Clear();
        _fieldsByNumber.Clear();
        for (int i = 0; i < _fields.Count; i++)
        {
            var f = _fields[i];
            f.Index = i;
            _fieldsByName[f.Name] = f;
            _fieldsByNumber[f.Number] = f;
        }
        FieldsByNumber = [.. _fields.OrderBy(x => x.Number)];
        int small = _fields.Where(x => x.Number < 256).Select(x => x.Number + 1).DefaultIfEmpty(0).Max();
        _fieldsBySmallNumber = new PbField?[small];
        foreach (var x in _fields)
            if (x.Number < small)
                _fieldsBySmallNumber[x.Number] = x;
    }

    internal void AddEnumValue(string name, int number)
    {
        _values.Add((name, number));
        _valueByName[name] = number;
        _nameBytesByValue[number] = System.Text.Encoding.UTF8.GetBytes(name);
    }
}

/// <summary>A field of a message type.</summary>
public sealed class PbField
{
    private readonly FieldDescriptorProto _proto;
    private PbType? _target;
    private int _targetGeneration = -1;

    /// <summary>This field as a field of another type (an extension kept when its message is loaded again).</summary>
    internal PbField MovedTo(PbType owner) => new(owner, _proto, OneofName, IsPacked, IsExtension);

    internal PbField(PbType owner, FieldDescriptorProto p, string? oneofName, bool packed, bool extension = false)
    {
        _proto = p;
        IsExtension = extension;
        PackedOption = packed || p.Options?.Packed == true;
        Owner = owner;
        Name = p.Name;
        NameBytes = System.Text.Encoding.UTF8.GetBytes(p.Name);
        Type = p.HasType ? p.Type : 0; // no type: a field that no value fits
        WireType = PbLuaValues.WireTypeOf(Type);
        Number = p.Number;
        TypeName = p.HasTypeName ? (p.TypeName.StartsWith('.') ? p.TypeName : "." + p.TypeName) : null;
        IsRepeated = p.Label == FieldLabel.Repeated;
        IsPacked = packed;
        DefaultText = p.HasDefaultValue ? p.DefaultValue : null;
        OneofName = p.Proto3Optional ? null : oneofName;
        OneofIndex = p.HasOneofIndex ? p.OneofIndex + 1 : 0;
        HasPresence = !IsRepeated && (!owner.IsProto3 || p.Proto3Optional || oneofName is not null
                                      || Type is FieldType.Message or FieldType.Group);
    }

    public PbType Owner { get; }

    /// <summary>Added by an <c>extend</c> block; kept when its message is loaded again.</summary>
    internal bool IsExtension { get; }

    /// <summary>Declared packed (or packed by the syntax), whatever its label; error texts say so.</summary>
    internal bool PackedOption { get; }

    public string Name { get; }

    internal byte[] NameBytes { get; }

    /// <summary>The wire type of one value of the field (not packed).</summary>
    internal Google.Protobuf.WireFormat.WireType WireType { get; }

    /// <summary>Position in the owner's declaration order.</summary>
    internal int Index { get; set; }

    /// <summary>Numbers of the field's name and oneof name in the VM's name table; 0 until first used.</summary>
    internal int NameId { get; set; }

    internal int OneofNameId { get; set; }

    public int Number { get; }

    public FieldType Type { get; }

    /// <summary>Full name of the message or enum type of the field; null for other types.</summary>
    public string? TypeName { get; }

    public bool IsRepeated { get; }

    public bool IsPacked { get; }

    /// <summary>The default declared in the schema, as written there.</summary>
    public string? DefaultText { get; }

    /// <summary>The oneof the field belongs to, null for none (a proto3 optional field belongs to none).</summary>
    public string? OneofName { get; }

    /// <summary>1-based index of the field's oneof, 0 for none; a proto3 optional field has a hidden one of its own.</summary>
    public int OneofIndex { get; }

    /// <summary>Whether a set value is always written, even one equal to the type's zero value.</summary>
    public bool HasPresence { get; }

    /// <summary>The loaded message or enum type the field refers to; null when none of that name is loaded.</summary>
    internal PbType? Target(PbState state)
    {
        if (_targetGeneration != state.Generation)
        {
            _target = TypeName is null ? null : state.Find(TypeName);
            _targetGeneration = state.Generation;
        }
        return _target;
    }

    /// <summary>"packed", "repeated" or "optional".</summary>
    public string Label => IsPacked ? "packed" : IsRepeated ? "repeated" : "optional";

    /// <summary>The type's name: ".pkg.Msg" for messages and enums, the scalar type otherwise ("int32").</summary>
    public string TypeText => TypeName ?? ScalarName(Type);

    internal static string ScalarName(FieldType t) => t switch
    {
        FieldType.Double => "double",
        FieldType.Float => "float",
        FieldType.Int64 => "int64",
        FieldType.Uint64 => "uint64",
        FieldType.Int32 => "int32",
        FieldType.Fixed64 => "fixed64",
        FieldType.Fixed32 => "fixed32",
        FieldType.Bool => "bool",
        FieldType.String => "string",
        FieldType.Group => "group",
        FieldType.Message => "message",
        FieldType.Bytes => "bytes",
        FieldType.Uint32 => "uint32",
        FieldType.Enum => "enum",
        FieldType.Sfixed32 => "sfixed32",
        FieldType.Sfixed64 => "sfixed64",
        FieldType.Sint32 => "sint32",
        FieldType.Sint64 => "sint64",
        _ => "<unknown>",
    };

    internal static bool IsPackable(FieldType t) =>
        t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
}

/// <summary>Builds types from the files of a serialized descriptor set.</summary>
internal static class PbSchemaLoader
{
    /// <summary>An extension field waiting for its extended message to be found.</summary>
    public readonly record struct Extension(string Extendee, FieldDescriptorProto Field, bool Proto3);

    public static List<PbType> Read(FileDescriptorSet set, List<Extension> extensions)
    {
        var types = new List<PbType>();
        foreach (var file in set.File)
        {
            bool proto3 = file.Syntax == "proto3";
            string prefix = file.Package.Length == 0 ? "" : "." + file.Package;
            foreach (var e in file.EnumType)
                types.Add(ReadEnum(prefix, e));
            foreach (var m in file.MessageType)
                ReadMessage(prefix, m, proto3, types, extensions);
            AddExtensions(prefix, file.Extension, proto3, extensions);
        }
        return types;
    }

    private static void AddExtensions(string scope, IEnumerable<FieldDescriptorProto> fields, bool proto3, List<Extension> extensions)
    {
        foreach (var f in fields)
        {
            string extendee = f.Extendee.StartsWith('.') ? f.Extendee : scope + "." + f.Extendee;
            extensions.Add(new Extension(extendee, f, proto3));
        }
    }

    /// <summary>Adds an extension to the message it extends, as a field of its own.</summary>
    public static void Extend(PbType target, Extension e)
    {
        if (e.Field.Number <= 0)
            throw new PbException($"extension '{e.Field.Name}' of type '{target.Name}' has no valid number");
        if (string.IsNullOrEmpty(e.Field.Name))
            throw new PbException($"an extension of type '{target.Name}' has no name");
        target.AddField(new PbField(target, e.Field, null, IsPacked(e.Field, e.Proto3), extension: true));
    }

    private static bool IsPacked(FieldDescriptorProto f, bool proto3) =>
        f.Label == FieldLabel.Repeated && PbField.IsPackable(f.Type)
        && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);

    private static PbType ReadEnum(string prefix, EnumDescriptorProto e)
    {
        var t = new PbType(prefix + "." + e.Name, PbKind.Enum, false);
        foreach (var v in e.Value)
            t.AddEnumValue(v.Name, v.Number);
        return t;
    }

    private static void ReadMessage(string prefix, DescriptorProto m, bool proto3, List<PbType> types, List<Extension> extensions)
    {
        string name = prefix + "." + m.Name;
        var kind = m.Options?.MapEntry == true ? PbKind.Map : PbKind.Message;
        var t = new PbType(name, kind, proto3);
        foreach (var f in m.Field)
        {
            if (f.Number <= 0)
                throw new PbException($"field '{f.Name}' of type '{name}' has no valid number");
            if (string.IsNullOrEmpty(f.Name))
                throw new PbException($"a field of type '{name}' has no name");
            if (f.Type is FieldType.Message or FieldType.Enum or FieldType.Group && !f.HasTypeName)
                throw new PbException($"field '{f.Name}' of type '{name}' has no type name");
            string? oneof = f.HasOneofIndex && f.OneofIndex < m.OneofDecl.Count ? m.OneofDecl[f.OneofIndex].Name : null;
            t.AddField(new PbField(t, f, oneof, IsPacked(f, proto3)));
        }
        if (kind == PbKind.Map && (t.Field(1) is null || t.Field(2) is null))
            throw new PbException($"map entry '{name}' lacks its key or value field");
        types.Add(t);
        foreach (var e in m.EnumType)
            types.Add(ReadEnum(name, e));
        foreach (var nested in m.NestedType)
            ReadMessage(name, nested, proto3, types, extensions);
        AddExtensions(name, m.Extension, proto3, extensions);
    }
}
