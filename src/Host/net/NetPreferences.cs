namespace ClientNet;

/// <summary>Reads the stored preferences the network layer uses; bound to the engine's preference store.</summary>
public static class NetPreferences
{
    /// <summary>Reads an integer preference, or the default when it is not stored.</summary>
    public static Func<string, int, int> GetInt = (key, defaultValue) => defaultValue;

    /// <summary>Reads a float preference, or the default when it is not stored.</summary>
    public static Func<string, float, float> GetFloat = (key, defaultValue) => defaultValue;
}
