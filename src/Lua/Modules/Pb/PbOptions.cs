namespace Lua.Modules.Pb;

/// <summary>The switches of pb.option.</summary>
internal sealed class PbOptions
{
    public bool EnumAsName = true;
    public int Int64Mode;          // 0 number, 1 string, 2 hex string
    public int DefaultValues;      // 0 auto (proto3 only), 1 none, 2 always
    public bool EncodeDefaults;
    public bool DecodeDefaultArray;

    /// <summary>Applies one option by name; false when the name is unknown.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; return true;
            case "enum_as_value": EnumAsName = false; return true;
            case "int64_as_number": Int64Mode = 0; return true;
            case "int64_as_string": Int64Mode = 1; return true;
            case "int64_as_hexstring": Int64Mode = 2; return true;
            case "auto_default_values": DefaultValues = 0; return true;
            case "no_default_values": DefaultValues = 1; return true;
            case "use_default_values": DefaultValues = 2; return true;
            case "encode_default_values": EncodeDefaults = true; return true;
            case "no_encode_default_values": EncodeDefaults = false; return true;
            case "decode_default_array": DecodeDefaultArray = true; return true;
            case "no_decode_default_array": DecodeDefaultArray = false; return true;
        }
        return false;
    }
}
