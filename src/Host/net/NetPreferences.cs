using Engine.Prefs;

namespace ClientNet;

/// <summary>Reads the stored preferences the network layer uses; tests swap the readers.</summary>
internal static class NetPreferences
{
    /// <summary>Reads an integer preference, or the default when it is not stored.</summary>
    public static Func<string, int, int> GetInt = PlayerPrefs.GetInt;

    /// <summary>Reads a float preference, or the default when it is not stored.</summary>
    public static Func<string, float, float> GetFloat = PlayerPrefs.GetFloat;

    static NetPreferences() => Host.HostState.Join(typeof(NetPreferences));
}
