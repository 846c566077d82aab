namespace Host;

/// <summary>Lazily created single instance per manager class; main thread only, no lock, no teardown.</summary>
public class Singleton<T> where T : class, new()
{
    private static T _instance;

    /// <summary>The instance, created on first access.</summary>
    public static T Instance => _instance ??= new T();

    /// <summary>Drops the instance so tests start fresh.</summary>
    internal static void ResetForTests() => _instance = null;
}
