using ClientNet;
using DevServer.GameServer;
using DevServer.GameServer.Proto;
using Engine.Core;
using Google.Protobuf;
using Xunit;

namespace Host.Tests.Net;

/// <summary>A sample game server on 127.0.0.1 and client sockets driven frame by frame, with bounded waits.</summary>
public sealed class GameServerRig : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    public readonly GameServer Server = new(0);
    public readonly NetSeams Seams = new();
    public readonly List<GameException> Errors = new();
    public readonly List<string> ErrorLog = new();
    public int Connected;
    private readonly List<ClientSocket> sockets = new();

    private GameServerRig() { }

    public static async Task<GameServerRig> StartAsync()
    {
        var rig = new GameServerRig();
        await rig.Server.StartAsync();
        EngineLog.LineWritten += rig.OnLog;
        return rig;
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level == LogLevel.Error) lock (ErrorLog) ErrorLog.Add(text);
    }

    public bool Logged(string line)
    {
        lock (ErrorLog) return ErrorLog.Contains(line);
    }

    public ClientSocket Connect(string host = "127.0.0.1", int? port = null)
    {
        var socket = new ClientSocket(host, port ?? Server.Port, () => Connected++, e => Errors.Add(e));
        sockets.Add(socket);
        return socket;
    }

    /// <summary>Runs frames until the condition holds or patience runs out.</summary>
    public bool Pump(ClientSocket socket, Func<bool> until)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            Seams.Tick(socket);
            if (until()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    public ClientSocket ConnectAndLogin(string account = "tester")
    {
        var socket = Connect();
        Assert.True(Pump(socket, () => Connected > 0), "not connected");
        var login = Ask<LoginResponse>(socket, ProtocolId.LoginRequest, new LoginRequest { Account = account, Token = "t-" + account });
        Assert.True(login.Ok, login.Error);
        return socket;
    }

    public void Send(ClientSocket socket, ProtocolId id, IMessage message) => socket.SendMessage(5, (int)id, message.ToByteArray());

    /// <summary>Sends one request and waits for the next frame, which must be of type T.</summary>
    public T Ask<T>(ClientSocket socket, ProtocolId id, IMessage request) where T : IMessage<T>, new()
    {
        int before = Seams.Receiver.Count;
        Send(socket, id, request);
        Assert.True(Pump(socket, () => Seams.Receiver.Count > before || Errors.Count > 0), "no answer to " + id);
        Assert.Empty(Errors);
        var frame = Seams.Receiver.Frames[before];
        var parser = new MessageParser<T>(() => new T());
        if (frame.ProtocolId == (int)ProtocolId.ErrorResponse)
            Assert.Fail("server error: " + ErrorResponse.Parser.ParseFrom(frame.Payload).Message);
        Assert.Equal((int)id + 1, frame.ProtocolId);
        return parser.ParseFrom(frame.Payload);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var s in sockets) s.Destroy();
        EngineLog.LineWritten -= OnLog;
        await Server.DisposeAsync();
        Seams.Dispose();
    }
}
