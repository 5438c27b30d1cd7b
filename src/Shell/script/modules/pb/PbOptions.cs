namespace FW;

/// <summary>Encoder and decoder switches that scripts set through <c>pb.option</c>.</summary>
internal sealed class PbOptions
{
    public bool EnumAsName { get; set; } = true;
    public PbInt64Mode Int64Mode { get; set; } = PbInt64Mode.Number;
    public PbDefaultMode DefaultMode { get; set; } = PbDefaultMode.Auto;
    public bool EncodeDefaultValues { get; set; }
    public bool DecodeDefaultArray { get; set; }
    public bool DecodeDefaultMessage { get; set; }

    /// <summary>Applies a named option. Returns null when the name is unknown, otherwise whether the
    /// option changes how default values look (so cached default tables must be rebuilt).</summary>
    public bool? Apply(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; return true;
            case "enum_as_value": EnumAsName = false; return true;
            case "int64_as_number": Int64Mode = PbInt64Mode.Number; return true;
            case "int64_as_string": Int64Mode = PbInt64Mode.String; return true;
            case "int64_as_hexstring": Int64Mode = PbInt64Mode.HexString; return true;
            case "auto_default_values": DefaultMode = PbDefaultMode.Auto; return false;
            case "no_default_values": DefaultMode = PbDefaultMode.None; return false;
            case "use_default_values": DefaultMode = PbDefaultMode.Copy; return false;
            case "use_default_metatable": DefaultMode = PbDefaultMode.Metatable; return false;
            case "encode_default_values": EncodeDefaultValues = true; return false;
            case "no_encode_default_values": EncodeDefaultValues = false; return false;
            case "decode_default_array": DecodeDefaultArray = true; return false;
            case "no_decode_default_array": DecodeDefaultArray = false; return false;
            case "decode_default_message": DecodeDefaultMessage = true; return false;
            case "no_decode_default_message": DecodeDefaultMessage = false; return false;
            // Fields are always written in field-number order, so both settings hold.
            case "encode_order": return false;
            case "no_encode_order": return false;
            default: return null;
        }
    }
}
