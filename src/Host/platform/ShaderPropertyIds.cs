using System.Collections.Concurrent;

namespace Host;

/// <summary>Numbers for shader property names: one per name for the whole run, as the engine hands them out.</summary>
internal static class ShaderPropertyIds
{
    private static readonly ConcurrentDictionary<string, int> ids = new(StringComparer.Ordinal);
    private static int next;

    static ShaderPropertyIds() => HostState.Join(typeof(ShaderPropertyIds), ids.Clear);

    /// <summary>The id of name; "" and null share one id.</summary>
    public static int Of(string name) => ids.GetOrAdd(name ?? "", _ => Interlocked.Increment(ref next));
}
