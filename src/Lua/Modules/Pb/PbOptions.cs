namespace Lua.Modules.Pb;

/// <summary>How decode fills fields missing from the bytes.</summary>
internal enum PbDefaultMode
{
    /// <summary>proto3 messages get their defaults, proto2 ones none.</summary>
    Auto,
    /// <summary>No defaults.</summary>
    None,
    /// <summary>Defaults copied into every decoded table.</summary>
    Values,
    /// <summary>The type's defaults table becomes the decoded table's metatable.</summary>
    Metatable,
}

/// <summary>The switches of pb.option (one set per pb state).</summary>
internal sealed class PbOptions
{
    public bool EnumAsName = true;
    public int Int64Mode;          // 0 number, 1 "#decimal" text, 2 "#0xHEX" text (large values only)
    public PbDefaultMode Defaults;
    public bool EncodeDefaults;
    public bool DecodeDefaultArray;
    public bool DecodeDefaultMessage;
    public bool EncodeOrder;       // our encoder always writes in field-number order; kept so scripts can ask
    public bool Hooks;
    public bool EncodeHooks;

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
            case "auto_default_values": Defaults = PbDefaultMode.Auto; return true;
            case "no_default_values": Defaults = PbDefaultMode.None; return true;
            case "use_default_values": Defaults = PbDefaultMode.Values; return true;
            case "use_default_metatable": Defaults = PbDefaultMode.Metatable; return true;
            case "encode_default_values": EncodeDefaults = true; return true;
            case "no_encode_default_values": EncodeDefaults = false; return true;
            case "decode_default_array": DecodeDefaultArray = true; return true;
            case "no_decode_default_array": DecodeDefaultArray = false; return true;
            case "decode_default_message": DecodeDefaultMessage = true; return true;
            case "no_decode_default_message": DecodeDefaultMessage = false; return true;
            case "encode_order": EncodeOrder = true; return true;
            case "no_encode_order": EncodeOrder = false; return true;
            case "enable_hooks": Hooks = true; return true;
            case "disable_hooks": Hooks = false; return true;
            case "enable_enchooks": EncodeHooks = true; return true;
            case "disable_enchooks": EncodeHooks = false; return true;
        }
        return false;
    }

    /// <summary>True when decoding a message of this syntax copies the defaults in.</summary>
    public bool FillsValues(bool proto3) => Defaults == PbDefaultMode.Values || (Defaults == PbDefaultMode.Auto && proto3);
}
