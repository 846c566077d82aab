using ClientNet;
using DevServer.GameServer;
using DevServer.GameServer.Proto;
using Engine.Core;
using Google.Protobuf;

namespace Net.Bench;

/// <summary>Counts delivered frames; the bench waits on the count.</summary>
public sealed class CountingReceiver : IProtocolReceiver
{
    public int Count;
    public int LastProtocolId;

    public void Protocol_Receive(byte[] bytes, int length, int protocolId)
    {
        Count++;
        LastProtocolId = protocolId;
    }
}

/// <summary>The sample game server and logged-in client sockets on 127.0.0.1, driven one engine frame at a time.</summary>
public sealed class LoopbackClient : IAsyncDisposable
{
    public readonly GameServer Server = new(0);
    public readonly CountingReceiver Receiver = new();
    public readonly List<ClientSocket> Sockets = new();
    private int connected;
    private Exception failure;

    public static async Task<LoopbackClient> StartAsync()
    {
        Host.Main.isLuaDebugPrint = false;
        var client = new LoopbackClient();
        await client.Server.StartAsync();
        ProtocolReceiverHost.Lookup = () => client.Receiver;
        return client;
    }

    public ClientSocket Connect()
    {
        var socket = new ClientSocket("127.0.0.1", Server.Port, () => connected++, e => failure ??= e.exception);
        Sockets.Add(socket);
        int want = Sockets.Count;
        Pump(socket, () => connected >= want);
        int before = Receiver.Count;
        socket.SendMessage(1, (int)ProtocolId.LoginRequest, new LoginRequest { Account = "bench" + want, Token = "t" }.ToByteArray());
        Pump(socket, () => Receiver.Count > before);
        return socket;
    }

    /// <summary>Runs engine frames on this thread until the condition holds; fails after ten seconds.</summary>
    public void Pump(ClientSocket socket, Func<bool> until)
    {
        long deadline = Environment.TickCount64 + 10_000;
        while (!until())
        {
            Time.BeginFrame();
            socket.Update();
            if (failure != null) throw new InvalidOperationException("socket failed", failure);
            if (Environment.TickCount64 > deadline) throw new TimeoutException("no answer from the game server");
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var s in Sockets) s.Destroy();
        await Server.DisposeAsync();
    }
}
