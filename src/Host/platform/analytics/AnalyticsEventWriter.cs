using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Host.Analytics;

/// <summary>Writes one queued event as JSON into a reused buffer (main thread; no allocation once warm but the texts).</summary>
public sealed class AnalyticsEventWriter
{
    private readonly ArrayBufferWriter<byte> buffer = new(1024);
    private readonly Utf8JsonWriter json;

    public AnalyticsEventWriter() => json = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true });

    /// <summary>One event: kind ("track", "user_set", ...), name for tracked events, ids, then the super properties overlaid by the event's own.</summary>
    public ReadOnlySpan<byte> Write(string type, string eventName, string distinctId, string accountId, PropertyMap super, PropertyMap properties)
    {
        buffer.ResetWrittenCount();
        json.Reset(buffer);
        json.WriteStartObject();
        json.WriteString("#type", type);
        if (eventName != null) json.WriteString("#event_name", eventName);
        json.WriteString("#time", DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
        json.WriteString("#uuid", Guid.NewGuid());
        json.WriteString("#distinct_id", distinctId);
        if (!string.IsNullOrEmpty(accountId)) json.WriteString("#account_id", accountId);
        json.WriteStartObject("properties");
        if (super != null)
            foreach (var name in super.Names)
                if (properties == null || !properties.ContainsKey(name)) Member(name, super[name]);
        if (properties != null)
            foreach (var name in properties.Names) Member(name, properties[name]);
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        return buffer.WrittenSpan;
    }

    private void Member(string name, object value)
    {
        json.WritePropertyName(name);
        Value(value);
    }

    private void Value(object value)
    {
        switch (value)
        {
            case string s: json.WriteStringValue(s); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case double d when double.IsFinite(d): json.WriteNumberValue(d); break;
            case double: json.WriteNullValue(); break;
            case bool b: json.WriteBooleanValue(b); break;
            case PropertyMap m:
                json.WriteStartObject();
                foreach (var n in m.Names) Member(n, m[n]);
                json.WriteEndObject();
                break;
            case List<PropertyMap> list:
                json.WriteStartArray();
                foreach (var m in list) Value(m);
                json.WriteEndArray();
                break;
            default: json.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
