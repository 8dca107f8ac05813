namespace LuaBridge.Libraries.Pb;

internal enum PbInt64Mode : byte
{
    Number, String, HexString,
}

/// <summary>How decoded messages get the values of absent fields.</summary>
internal enum PbDefaultMode : byte
{
    /// <summary>Copy for proto3 messages, none for the others.</summary>
    Auto,
    Copy,
    Metatable,
    None,
}

/// <summary>The switches <c>pb.option</c> sets; each state has its own.</summary>
internal sealed class PbOptions
{
    public bool EnumAsValue;
    public PbInt64Mode Int64Mode;
    public bool EncodeOrder;
    public bool EncodeDefaultValues;
    public PbDefaultMode DefaultMode;
    public bool DecodeDefaultArray;
    public bool DecodeDefaultMessage;
    public bool UseDecodeHooks;
    public bool UseEncodeHooks;

    /// <summary>Applies an option by name; false for a name that is not an option.</summary>
    public bool Set(ReadOnlySpan<char> name)
    {
        switch (name)
        {
            case "enum_as_name":
                EnumAsValue = false;
                break;
            case "enum_as_value":
                EnumAsValue = true;
                break;
            case "int64_as_number":
                Int64Mode = PbInt64Mode.Number;
                break;
            case "int64_as_string":
                Int64Mode = PbInt64Mode.String;
                break;
            case "int64_as_hexstring":
                Int64Mode = PbInt64Mode.HexString;
                break;
            case "encode_order":
                EncodeOrder = true;
                break;
            case "no_encode_order":
                EncodeOrder = false;
                break;
            case "encode_default_values":
                EncodeDefaultValues = true;
                break;
            case "no_encode_default_values":
                EncodeDefaultValues = false;
                break;
            case "auto_default_values":
                DefaultMode = PbDefaultMode.Auto;
                break;
            case "no_default_values":
                DefaultMode = PbDefaultMode.None;
                break;
            case "use_default_values":
                DefaultMode = PbDefaultMode.Copy;
                break;
            case "use_default_metatable":
                DefaultMode = PbDefaultMode.Metatable;
                break;
            case "decode_default_array":
                DecodeDefaultArray = true;
                break;
            case "no_decode_default_array":
                DecodeDefaultArray = false;
                break;
            case "decode_default_message":
                DecodeDefaultMessage = true;
                break;
            case "no_decode_default_message":
                DecodeDefaultMessage = false;
                break;
            case "enable_hooks":
                UseDecodeHooks = true;
                break;
            case "disable_hooks":
                UseDecodeHooks = false;
                break;
            case "enable_enchooks":
                UseEncodeHooks = true;
                break;
            case "disable_enchooks":
                UseEncodeHooks = false;
                break;
            default:
                return false;
        }
        return true;
    }

    /// <summary>The default mode in effect for a message of this syntax.</summary>
    public PbDefaultMode ModeFor(PbType t) => DefaultMode == PbDefaultMode.Auto ? (t.IsProto3 ? PbDefaultMode.Copy : PbDefaultMode.None) : DefaultMode;
}
