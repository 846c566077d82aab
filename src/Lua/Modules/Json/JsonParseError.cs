namespace Lua.Modules.Json;

/// <summary>Why a JSON text was refused; the texts are rapidjson's, so scripts matching on them keep working.</summary>
internal enum JsonParseError : byte
{
    None,
    DocumentEmpty,
    RootNotSingular,
    ValueInvalid,
    ObjectMissName,
    ObjectMissColon,
    ObjectMissCommaOrCurlyBracket,
    ArrayMissCommaOrSquareBracket,
    StringUnicodeEscapeInvalidHex,
    StringUnicodeSurrogateInvalid,
    StringEscapeInvalid,
    StringMissQuotationMark,
    StringInvalidEncoding,
    NumberTooBig,
    NumberMissFraction,
    NumberMissExponent,
    TooDeep,
}

/// <summary>Message texts of <see cref="JsonParseError"/>.</summary>
internal static class JsonParseErrors
{
    /// <summary>The message followed by the byte offset in parentheses, as the real module reports it.</summary>
    public static string Message(JsonParseError e, long offset) => Text(e) + " (" + offset + ")";

    /// <summary>The message alone.</summary>
    public static string Text(JsonParseError e) => e switch
    {
        JsonParseError.DocumentEmpty => "The document is empty.",
        JsonParseError.RootNotSingular => "The document root must not be followed by other values.",
        JsonParseError.ValueInvalid => "Invalid value.",
        JsonParseError.ObjectMissName => "Missing a name for object member.",
        JsonParseError.ObjectMissColon => "Missing a colon after a name of object member.",
        JsonParseError.ObjectMissCommaOrCurlyBracket => "Missing a comma or '}' after an object member.",
        JsonParseError.ArrayMissCommaOrSquareBracket => "Missing a comma or ']' after an array element.",
        JsonParseError.StringUnicodeEscapeInvalidHex => "Incorrect hex digit after \\u escape in string.",
        JsonParseError.StringUnicodeSurrogateInvalid => "The surrogate pair in string is invalid.",
        JsonParseError.StringEscapeInvalid => "Invalid escape character in string.",
        JsonParseError.StringMissQuotationMark => "Missing a closing quotation mark in string.",
        JsonParseError.StringInvalidEncoding => "Invalid encoding in string.",
        JsonParseError.NumberTooBig => "Number too big to be stored in double.",
        JsonParseError.NumberMissFraction => "Miss fraction part in number.",
        JsonParseError.NumberMissExponent => "Miss exponent in number.",
        JsonParseError.TooDeep => "The document is nested too deeply.",
        _ => "No error.",
    };
}
