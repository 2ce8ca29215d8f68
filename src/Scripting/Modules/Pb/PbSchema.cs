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
    private readonly Dictionary<int, string> _nameByValue = new(); // the first declared name of an aliased number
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

    /// <summary>A table set by script to stand for this type's defaults; null uses the declared ones.</summary>
    public TableValue? CustomDefaults { get; set; }

    public PbField? Field(string name) => _fieldsByName.GetValueOrDefault(name);

    public PbField? Field(int number) => _fieldsByNumber.GetValueOrDefault(number);

    public int? EnumValue(string name) => _valueByName.TryGetValue(name, out int v) ? v : null;

    public string? EnumName(int number) => _nameByValue.GetValueOrDefault(number);

    /// <summary>For a map entry type: the key field (1) and value field (2).</summary>
    internal PbField MapKey => _fieldsByNumber[1];

    internal PbField MapValue => _fieldsByNumber[2];

    internal void AddField(PbField f)
    {
        _fields.Add(f);
        _fieldsByName[f.Name] = f;
        _fieldsByNumber[f.Number] = f;
        FieldsByNumber = [.. _fields.OrderBy(x => x.Number)];
    }

    internal void AddEnumValue(string name, int number)
    {
        _values.Add((name, number));
        _valueByName[name] = number;
        _nameByValue.TryAdd(number, name);
    }
}

/// <summary>A field of a message type.</summary>
public sealed class PbField
{
    internal PbField(PbType owner, FieldDescriptorProto p, string? oneofName, bool packed)
    {
        Owner = owner;
        Name = p.Name;
        Number = p.Number;
        Type = p.Type;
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

    public string Name { get; }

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
        _ => "unknown",
    };

    internal static bool IsPackable(FieldType t) =>
        t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
}

/// <summary>Builds types from the files of a serialized descriptor set.</summary>
internal static class PbSchemaLoader
{
    public static List<PbType> Read(FileDescriptorSet set)
    {
        var types = new List<PbType>();
        foreach (var file in set.File)
        {
            bool proto3 = file.Syntax == "proto3";
            string prefix = file.Package.Length == 0 ? "" : "." + file.Package;
            foreach (var e in file.EnumType)
                types.Add(ReadEnum(prefix, e));
            foreach (var m in file.MessageType)
                ReadMessage(prefix, m, proto3, types);
        }
        return types;
    }

    private static PbType ReadEnum(string prefix, EnumDescriptorProto e)
    {
        var t = new PbType(prefix + "." + e.Name, PbKind.Enum, false);
        foreach (var v in e.Value)
            t.AddEnumValue(v.Name, v.Number);
        return t;
    }

    private static void ReadMessage(string prefix, DescriptorProto m, bool proto3, List<PbType> types)
    {
        string name = prefix + "." + m.Name;
        var kind = m.Options?.MapEntry == true ? PbKind.Map : PbKind.Message;
        var t = new PbType(name, kind, proto3);
        foreach (var f in m.Field)
        {
            if (f.Number <= 0)
                throw new PbException($"field '{f.Name}' of type '{name}' has no valid number");
            string? oneof = f.HasOneofIndex && f.OneofIndex < m.OneofDecl.Count ? m.OneofDecl[f.OneofIndex].Name : null;
            bool repeated = f.Label == FieldLabel.Repeated;
            bool packed = repeated && PbField.IsPackable(f.Type)
                          && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
            t.AddField(new PbField(t, f, oneof, packed));
        }
        if (kind == PbKind.Map && (t.Field(1) is null || t.Field(2) is null))
            throw new PbException($"map entry '{name}' lacks its key or value field");
        types.Add(t);
        foreach (var e in m.EnumType)
            types.Add(ReadEnum(name, e));
        foreach (var nested in m.NestedType)
            ReadMessage(name, nested, proto3, types);
    }
}
