namespace Host;

/// <summary>The game-analytics surface the scripts may call; every operation accepts its arguments and does nothing.</summary>
public static class GameAnalyticsAPI
{
    /// <summary>Always "".</summary>
    public static string GetDeviceId() => "";

    /// <summary>Does nothing.</summary>
    public static void Init(string appId, string channelId) { }

    /// <summary>Does nothing.</summary>
    public static void SetAccount(string accountId) { }

    /// <summary>Does nothing.</summary>
    public static void SetAccountType(int accountType) { }

    /// <summary>Does nothing.</summary>
    public static void SetAccountName(string accountName) { }

    /// <summary>Does nothing.</summary>
    public static void SetGameServer(string gameServer) { }

    /// <summary>Does nothing.</summary>
    public static void RecordInteractiveUI(string actionId, string operationId) { }
}
