using System.Globalization;

namespace Host;

/// <summary>Fills format texts that come from configuration or local texts, which may be missing or malformed.</summary>
public static class TextFormat
{
    /// <summary>string.Format in the invariant culture; a missing text gives the arguments, a malformed one is logged and shown unformatted.</summary>
    public static string Fill(string format, params object[] args)
    {
        if (string.IsNullOrEmpty(format)) return string.Join(" ", args);
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException e)
        {
            Log.Error("bad format text '" + format + "': " + e.Message);
            return format;
        }
    }
}
