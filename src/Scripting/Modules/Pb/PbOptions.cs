namespace Scripting.Modules.Pb;

/// <summary>How decoded 64-bit integers reach scripts.</summary>
public enum Int64Mode
{
    /// <summary>Always a number (exact up to 2^53).</summary>
    Number,
    /// <summary>A number when it fits 32 bits, otherwise "#" and its decimal digits.</summary>
    String,
    /// <summary>A number when it fits 32 bits, otherwise "#0x" and its hexadecimal digits.</summary>
    HexString,
}

/// <summary>Which default values a decoded message table receives for the fields it lacks.</summary>
public enum DefaultsMode
{
    /// <summary>Copied in for proto3 types, none for the others.</summary>
    Auto,
    /// <summary>Copied in from the type's default table.</summary>
    Copy,
    /// <summary>None.</summary>
    None,
    /// <summary>The type's default table becomes the <c>__index</c> of the decoded table.</summary>
    Metatable,
}

/// <summary>The encoder and decoder switches that <c>pb.option</c> sets.</summary>
public sealed class PbOptions
{
    public bool EnumAsName { get; set; } = true;
    public Int64Mode Int64 { get; set; } = Int64Mode.Number;
    public DefaultsMode Defaults { get; set; } = DefaultsMode.Auto;
    /// <summary>Write proto3 fields whose value is the type's zero value.</summary>
    public bool EncodeDefaults { get; set; }
    /// <summary>Give absent repeated and map fields an empty table.</summary>
    public bool DecodeDefaultArray { get; set; }
    /// <summary>Give absent message fields a table decoded from no bytes.</summary>
    public bool DecodeDefaultMessage { get; set; }
    /// <summary>Write map entries sorted by key so that equal tables give equal bytes.</summary>
    public bool EncodeOrder { get; set; }
    /// <summary>Call the decode hooks of <c>pb.hook</c>.</summary>
    public bool DecodeHooks { get; set; }
    /// <summary>Call the encode hooks of <c>pb.encode_hook</c>.</summary>
    public bool EncodeHooks { get; set; }

    /// <summary>Applies one named option; false when the name is unknown.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64 = Int64Mode.Number; break;
            case "int64_as_string": Int64 = Int64Mode.String; break;
            case "int64_as_hexstring": Int64 = Int64Mode.HexString; break;
            case "auto_default_values": Defaults = DefaultsMode.Auto; break;
            case "use_default_values": Defaults = DefaultsMode.Copy; break;
            case "no_default_values": Defaults = DefaultsMode.None; break;
            case "use_default_metatable": Defaults = DefaultsMode.Metatable; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            default: return false;
        }
        return true;
    }
}
