using System.Net;
using System.Net.Sockets;
using ClientNet;
using DevServer.GameServer;
using DevServer.GameServer.Proto;
using Xunit;

namespace Host.Tests.Net;

public class ClientSocketTests
{
    [Fact]
    public async Task Sample_game_dialogue_round_trips_through_Update()
    {
        await using var rig = await GameServerRig.StartAsync();
        var socket = rig.ConnectAndLogin("liubei");
        Assert.Equal(1, rig.Connected);
        Assert.True(socket.IsConnecting());

        var player = rig.Ask<PlayerResponse>(socket, ProtocolId.PlayerRequest, new PlayerRequest());
        Assert.Equal("liubei", player.Name);
        Assert.Equal(DevServer.GameServer.GameWorld.StartingGenerals.Count, player.Generals.Count);

        var lineup = new Lineup { TeamId = 1, GeneralIds = { 2, 3, 5 } };
        Assert.True(rig.Ask<SaveLineupResponse>(socket, ProtocolId.SaveLineupRequest, new SaveLineupRequest { Lineup = lineup }).Ok);
        var refused = rig.Ask<SaveLineupResponse>(socket, ProtocolId.SaveLineupRequest,
            new SaveLineupRequest { Lineup = new Lineup { TeamId = 2, GeneralIds = { 2, 2 } } });
        Assert.False(refused.Ok);
        Assert.Equal([2, 3, 5], rig.Ask<PlayerResponse>(socket, ProtocolId.PlayerRequest, new PlayerRequest()).Lineups.Single().GeneralIds);

        var battle = rig.Ask<BattleResponse>(socket, ProtocolId.BattleRequest, new BattleRequest { TeamId = 1, StageId = 3 });
        Assert.Equal("", battle.Error);
        Assert.NotEmpty(battle.Rounds);
        var replay = rig.Ask<BattleResponse>(socket, ProtocolId.BattleRequest, new BattleRequest { TeamId = 1, StageId = 3 });
        Assert.Equal(battle, replay);

        var chat = rig.Ask<ChatResponse>(socket, ProtocolId.ChatRequest, new ChatRequest { Channel = "world", Text = "桃园结义" });
        Assert.Equal(("world", "liubei", "桃园结义"), (chat.Channel, chat.From, chat.Text));
        Assert.Equal(1, rig.Connected);
    }

    [Fact]
    public async Task Requests_before_login_and_a_wrong_token_are_refused()
    {
        await using var rig = await GameServerRig.StartAsync();
        var socket = rig.Connect();
        Assert.True(rig.Pump(socket, () => rig.Connected > 0));
        rig.Send(socket, ProtocolId.PlayerRequest, new PlayerRequest());
        Assert.True(rig.Pump(socket, () => rig.Seams.Receiver.Count == 1));
        Assert.Equal((int)ProtocolId.ErrorResponse, rig.Seams.Receiver.Frames[0].ProtocolId);

        rig.ConnectAndLogin("caocao");
        var other = rig.Connect();
        Assert.True(rig.Pump(other, () => rig.Connected > 2));
        var login = rig.Ask<LoginResponse>(other, ProtocolId.LoginRequest, new LoginRequest { Account = "caocao", Token = "guess" });
        Assert.False(login.Ok);
    }

    [Fact]
    public async Task Connection_refused_is_reported_as_code_minus_1_at_every_update()
    {
        await using var rig = await GameServerRig.StartAsync();
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var socket = rig.Connect(port: port);
        Assert.True(rig.Pump(socket, () => rig.Errors.Count >= 3));
        Assert.All(rig.Errors, e => Assert.Equal(-1, e.errorCode));
        Assert.Same(rig.Errors[0].exception, rig.Errors[2].exception);
        Assert.NotSame(rig.Errors[0], rig.Errors[1]);
        Assert.True(rig.Logged("[Error] Socket EndConnect"));
        Assert.Equal(0, rig.Connected);
        Assert.False(socket.IsConnecting());
    }

    [Theory]
    [InlineData("no-such-host.invalid")]
    [InlineData("999.1.2.3")]
    [InlineData("")]
    public async Task Bad_address_is_raised_to_the_caller(string host)
    {
        await using var rig = await GameServerRig.StartAsync();
        Assert.ThrowsAny<Exception>(() => rig.Connect(host));
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("::ffff:127.0.0.1")]
    public async Task Names_and_other_literals_go_through_the_look_up(string host)
    {
        await using var rig = await GameServerRig.StartAsync();
        var socket = rig.Connect(host);
        Assert.True(rig.Pump(socket, () => rig.Connected > 0 || rig.Errors.Count > 0));
        // localhost may resolve to ::1 first, where nothing listens; either way the socket says so cleanly.
        Assert.True(rig.Connected == 1 || rig.Errors[0].errorCode == -1);
    }

    [Fact]
    public async Task Update_runs_once_per_engine_frame()
    {
        await using var rig = await GameServerRig.StartAsync();
        var socket = rig.Connect(port: 1);
        Assert.True(rig.Pump(socket, () => rig.Errors.Count > 0));
        int errors = rig.Errors.Count;
        socket.Update();
        socket.Update();
        Assert.Equal(errors, rig.Errors.Count);
        rig.Seams.Tick(socket);
        Assert.Equal(errors + 1, rig.Errors.Count);
    }

    [Fact]
    public async Task After_Destroy_nothing_is_sent_reported_or_connected()
    {
        await using var rig = await GameServerRig.StartAsync();
        var socket = rig.ConnectAndLogin();
        socket.Destroy();
        Assert.False(socket.IsConnecting());
        socket.SendMessage(1, (int)ProtocolId.ChatRequest, [1, 2]);
        socket.Update();
        socket.Destroy();
        Assert.Empty(rig.Errors);
        Assert.Equal(0, ClientNet.BufferAccounting.Count);
    }

    public static TheoryData<string, Action<GameFaults>, string> ServerFaults => new()
    {
        { "bad header", f => f.BadHeader = true, "[Error] Socket protocol restructuring" },
        { "closes mid-frame", f => f.Drop = GameDrop.MidFrame, "[Error] Socket EndReceive" },
        { "closes instead of answering", f => f.Drop = GameDrop.BeforeAnswer, "[Error] Socket EndReceive" },
    };

    [Theory]
    [MemberData(nameof(ServerFaults))]
    public async Task Server_faults_end_the_receive_path_with_code_minus_1(string name, Action<GameFaults> fault, string label)
    {
        await using var rig = await GameServerRig.StartAsync();
        var socket = rig.ConnectAndLogin();
        fault(rig.Server.Faults);
        int frames = rig.Seams.Receiver.Count;
        rig.Send(socket, ProtocolId.ChatRequest, new ChatRequest { Text = name });
        Assert.True(rig.Pump(socket, () => rig.Errors.Count > 1), name);
        Assert.All(rig.Errors, e => Assert.Equal(-1, e.errorCode));
        Assert.True(rig.Logged(label), label);
        Assert.Equal(frames, rig.Seams.Receiver.Count);
        socket.Destroy();
        Assert.Equal(0, ClientNet.BufferAccounting.Count);
    }

    [Fact]
    public async Task Throwing_handler_is_reported_as_minus_3_later_frames_still_arrive_and_a_socket_error_wins()
    {
        await using var rig = await GameServerRig.StartAsync();
        var socket = rig.ConnectAndLogin();
        rig.Seams.Receiver.ThrowOn = f => f.ProtocolId == (int)ProtocolId.StreamFrame && f.Payload.Length % 2 == 0;
        rig.Send(socket, ProtocolId.StreamRequest, new StreamRequest { Count = 200, Seed = 3, MaxPayload = 50 });
        Assert.True(rig.Pump(socket, () => rig.Seams.Receiver.Count == 201 && rig.Errors.Count > 0));
        Assert.All(rig.Errors, e => Assert.Equal(Main.ScriptErrorCode, e.errorCode));

        rig.Server.Faults.Drop = GameDrop.BeforeAnswer;
        rig.Send(socket, ProtocolId.ChatRequest, new ChatRequest { Text = "bye" });
        Assert.True(rig.Pump(socket, () => rig.Errors[^1].errorCode == -1));
    }

    [Fact]
    public async Task Socket_destroyed_inside_the_handler_stops_delivery_cleanly()
    {
        await using var rig = await GameServerRig.StartAsync();
        var socket = rig.ConnectAndLogin();
        rig.Seams.Receiver.OnFrame = f =>
        {
            if (f.ProtocolId == (int)ProtocolId.StreamFrame) socket.Destroy();
        };
        rig.Send(socket, ProtocolId.StreamRequest, new StreamRequest { Count = 50, Seed = 1, MaxPayload = 10 });
        Assert.True(rig.Pump(socket, () => rig.Seams.Receiver.Count > 1));
        for (int i = 0; i < 20; i++) rig.Seams.Tick(socket);
        Assert.Equal(2, rig.Seams.Receiver.Count);
        Assert.Equal(0, ClientNet.BufferAccounting.Count);
    }

    [Fact]
    public async Task Payload_too_long_is_refused_to_the_caller_and_the_connection_goes_on()
    {
        await using var rig = await GameServerRig.StartAsync();
        var socket = rig.ConnectAndLogin();
        Assert.Throws<ArgumentOutOfRangeException>(() => socket.SendMessage(1, (int)ProtocolId.ChatRequest, new byte[70000]));
        Assert.Equal("ok", rig.Ask<ChatResponse>(socket, ProtocolId.ChatRequest, new ChatRequest { Text = "ok" }).Text);
    }
}
