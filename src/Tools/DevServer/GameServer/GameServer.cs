using System.Net;
using System.Net.Sockets;

namespace DevServer.GameServer;

/// <summary>The sample game server on 127.0.0.1: many connections, the game's frame format, switchable faults for tests.</summary>
public sealed class GameServer : IDevTcpService
{
    /// <summary>Most connections served at once; further clients are closed at once (a flood cannot exhaust the process).</summary>
    public const int MaxConnections = 256;

    private readonly int requestedPort;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> connections = new();
    private TcpListener listener;
    private Task acceptLoop;
    private int accepted;

    /// <summary>Fault modes; tests switch them while connections run.</summary>
    public GameFaults Faults { get; } = new();

    /// <summary>Accounts and players shared by every connection.</summary>
    public GameWorld World { get; } = new();

    /// <summary>The bound port.</summary>
    public int Port { get; private set; }

    /// <summary>How many connections were accepted.</summary>
    public int Accepted => Volatile.Read(ref accepted);

    /// <summary>Creates the server for a port (0 picks a free one).</summary>
    public GameServer(int port, Accounts.AccountStore accounts = null)
    {
        requestedPort = port;
        World.Accounts = accounts;
    }

    /// <summary>Binds 127.0.0.1 and starts accepting.</summary>
    public Task StartAsync()
    {
        listener = new TcpListener(IPAddress.Loopback, requestedPort);
        listener.Start(512);
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = AcceptAsync();
        return Task.CompletedTask;
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            Interlocked.Increment(ref accepted);
            lock (connections)
            {
                connections.RemoveAll(t => t.IsCompleted);
                if (connections.Count >= MaxConnections)
                {
                    Console.WriteLine($"GameServer: {MaxConnections} connections are open; closing a new one");
                    client.Dispose();
                    continue;
                }
                var connection = new GameConnection(client, Faults, World);
                connections.Add(Task.Run(() => connection.RunAsync(stop.Token)));
            }
        }
    }

    /// <summary>Stops accepting and closes every connection.</summary>
    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener?.Stop();
        if (acceptLoop != null) await acceptLoop;
        Task[] running;
        lock (connections) running = connections.ToArray();
        await Task.WhenAll(running).WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { });
        stop.Dispose();
    }
}
