using System.Text.RegularExpressions;
using Sentry;

namespace Host;

/// <summary>Keeps secrets (the guest key, login tokens) out of crash reports: every text of a report loses them before it is stored or sent.</summary>
public static partial class ReportScrubber
{
    /// <summary>What a removed secret reads as.</summary>
    public const string FILTERED = "[Filtered]";

    // Shorter values are too likely to be ordinary words of a message.
    private const int MIN_SECRET_LENGTH = 4;

    // The newest secrets win: a long session's many logins cannot grow the set without end.
    private const int MAX_SECRETS = 256;

    private static readonly HashSet<string> secrets = new(StringComparer.Ordinal);
    private static readonly Queue<string> order = new();

    static ReportScrubber() => HostState.Join(typeof(ReportScrubber), () =>
    {
        lock (secrets) { secrets.Clear(); order.Clear(); }
    });

    /// <summary>Remembers values that must never appear in a report (any thread; empty and short values are ignored; the newest 256 are kept).</summary>
    public static void Remember(params string[] values)
    {
        lock (secrets)
            foreach (var v in values)
            {
                if (string.IsNullOrEmpty(v) || v.Length < MIN_SECRET_LENGTH || !secrets.Add(v)) continue;
                order.Enqueue(v);
                if (order.Count > MAX_SECRETS) secrets.Remove(order.Dequeue());
            }
    }

    /// <summary>text without the remembered secrets and without the value of any "token", "guestKey" or "password" pair.</summary>
    public static string Scrub(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        lock (secrets)
            foreach (var s in secrets)
                if (text.Contains(s, StringComparison.Ordinal)) text = text.Replace(s, FILTERED, StringComparison.Ordinal);
        return SecretPair().Replace(text, m => m.Groups["key"].Value + m.Groups["sep"].Value + FILTERED);
    }

    /// <summary>The report's texts scrubbed (the crash reporter's last step before a report is stored or sent).</summary>
    public static SentryEvent Scrub(SentryEvent e, SentryHint hint)
    {
        if (e.Message != null) e.Message = new SentryMessage { Message = Scrub(e.Message.Message), Formatted = Scrub(e.Message.Formatted) };
        if (e.SentryExceptions != null)
            foreach (var x in e.SentryExceptions) x.Value = Scrub(x.Value);
        foreach (var (k, v) in e.Extra.ToArray())
            if (v is string s) e.SetExtra(k, Scrub(s));
        foreach (var (k, v) in e.Tags.ToArray()) e.SetTag(k, Scrub(v));
        if (e.User != null)
        {
            // The id is the player id; nothing else about the person goes out.
            e.User = new SentryUser { Id = Scrub(e.User.Id) };
        }
        return e;
    }

    [GeneratedRegex(@"(?<key>(?i:login_?token|token|guest_?key|password))(?<sep>""?\s*[=:]\s*""?)[^\s"",&;]+")]
    private static partial Regex SecretPair();
}
