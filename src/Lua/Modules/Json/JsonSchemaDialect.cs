using System.Text.Json;
using System.Text.RegularExpressions;
using Json.Schema;
using Json.Schema.Keywords;

namespace Lua.Modules.Json;

/// <summary>The dialect every rapidjson schema is read in: draft 7, with the regular expressions of "pattern" and
/// "patternProperties" bounded in time, since a downloaded schema's pattern could otherwise backtrack for minutes.</summary>
internal static class JsonSchemaDialect
{
    /// <summary>Longest one regular-expression match may take.</summary>
    public static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(250);

    /// <summary>Draft 7 with the timed pattern keywords.</summary>
    public static readonly Dialect Draft07 = Dialect.Draft07.With([new TimedPattern(), new TimedPatternProperties()]);

    private static Regex Timed(Regex r) => new(r.ToString(), r.Options, MatchTimeout);

    private sealed class TimedPattern : PatternKeyword
    {
        public override object ValidateKeywordValue(JsonElement value)
        {
            object v = base.ValidateKeywordValue(value);
            return v is Regex r ? Timed(r) : v;
        }
    }

    private sealed class TimedPatternProperties : PatternPropertiesKeyword
    {
        public override object ValidateKeywordValue(JsonElement value)
        {
            object v = base.ValidateKeywordValue(value);
            return v is Dictionary<string, Regex> patterns ? patterns.ToDictionary(p => p.Key, p => Timed(p.Value)) : v;
        }
    }
}
