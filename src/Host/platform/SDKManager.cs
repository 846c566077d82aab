namespace Host;

/// <summary>The channel SDK's facade; this desktop build has no channel SDK, so it never becomes initialised and every operation that needs it does nothing.</summary>
public static class SDKManager
{
    /// <summary>True once the SDK reported a successful initialisation (never, without a channel SDK).</summary>
    public static bool sbInitialized;

    static SDKManager() => HostState.Join(typeof(SDKManager));

    /// <summary>Starts the SDK; without a channel SDK there is nothing to start.</summary>
    public static void InitSDK()
    {
        if (sbInitialized) return;
        Log.Message("[SDKManager] Initializing SDK]");
    }

    /// <summary>The back key: nothing until the SDK is initialised.</summary>
    public static void ExitSDK()
    {
        if (!sbInitialized) return;
        Log.Message("[SDKManager] ExitSDK]");
    }
}

/// <summary>The boot's view of the channel SDK.</summary>
internal sealed class ChannelSdk : IChannelSdk
{
    public void InitSDK() => SDKManager.InitSDK();
    public void ExitSDK() => SDKManager.ExitSDK();
}
