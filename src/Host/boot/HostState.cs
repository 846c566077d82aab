using System.Reflection;

namespace Host;

/// <summary>
/// The host's process-wide state (single instances, hooks, caches, flags) behind one reset. Every type that holds
/// some joins from its static constructor, which runs after its field initialisers: the writable static fields are
/// recorded as they are then, and <see cref="Reset"/> writes those values back.
/// </summary>
public static class HostState
{
    private sealed record Member(Type Type, FieldInfo[] Fields, object[] Initial, Action AlsoOnReset);

    private static readonly object gate = new();
    private static readonly List<Member> members = new();

    /// <summary>Records the type's writable static fields as they are now; alsoOnReset empties what a read-only field holds (a list).</summary>
    public static void Join(Type type, Action alsoOnReset = null)
    {
        var fields = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsLiteral && !f.IsInitOnly).ToArray();
        var initial = fields.Select(f => Copy(f.GetValue(null))).ToArray();
        lock (gate) members.Add(new Member(type, fields, initial, alsoOnReset));
    }

    /// <summary>The types joined so far (a type joins when it is first used).</summary>
    public static IReadOnlyList<Type> Joined
    {
        get { lock (gate) return members.Select(m => m.Type).ToArray(); }
    }

    /// <summary>Puts every joined type back as it was when first used (tests, between cases; nothing else may run).</summary>
    public static void Reset()
    {
        Member[] all;
        lock (gate) all = members.ToArray();
        foreach (var m in all)
        {
            for (int i = 0; i < m.Fields.Length; i++) m.Fields[i].SetValue(null, Copy(m.Initial[i]));
            m.AlsoOnReset?.Invoke();
        }
    }

    // A recorded array must not share its elements with the live field, or a write into it would survive resets.
    private static object Copy(object value) => value is Array a ? a.Clone() : value;
}
