using Engine.Core;

namespace ClientNet;

/// <summary>The engine's frame number and frame duration as the network layer reads them; tests swap them.</summary>
internal static class NetFrameClock
{
    /// <summary>The engine's current frame number.</summary>
    public static Func<int> FrameCount = () => Time.frameCount;

    /// <summary>The current frame's duration in seconds.</summary>
    public static Func<float> DeltaTime = () => Time.deltaTime;

    static NetFrameClock() => Host.HostState.Join(typeof(NetFrameClock));
}
