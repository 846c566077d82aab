namespace Host;

/// <summary>Lazily created single instance per manager class; main thread only, no lock, no teardown.</summary>
public class Singleton<T> where T : class, new()
{
    private static T _instance;

    static Singleton() => HostState.Join(typeof(Singleton<T>));

    /// <summary>The instance, created on first access.</summary>
    public static T Instance => _instance ??= new T();
}
