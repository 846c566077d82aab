using Microsoft.AspNetCore.Builder;

namespace DevServer;

/// <summary>A dev service that answers on the shared HTTP port.</summary>
public interface IDevHttpService
{
    /// <summary>Adds this service's routes before the server starts.</summary>
    void Map(WebApplication app);
}

/// <summary>A dev service with a listener of its own (the game server).</summary>
public interface IDevTcpService : IAsyncDisposable
{
    /// <summary>Starts listening; returns once the port is bound.</summary>
    Task StartAsync();

    /// <summary>The bound port.</summary>
    int Port { get; }
}
