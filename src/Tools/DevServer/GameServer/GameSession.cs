using Google.Protobuf;
using DevServer.GameServer.Proto;

namespace DevServer.GameServer;

/// <summary>One connection's dialogue: login first, then the sample game's requests; every request gets one answer.</summary>
internal sealed class GameSession
{
    /// <summary>Most frames one stream request may ask for.</summary>
    public const int MaxStreamCount = 1_000_000;

    private const int MaxChatLength = 500;

    private readonly GameWorld world;
    private readonly GameFaults faults;
    private GameWorld.Player player;

    public GameSession(GameWorld world, GameFaults faults)
    {
        this.world = world;
        this.faults = faults;
    }

    /// <summary>The answer's protocolId and message; a StreamRequest answer asks the connection to stream frames; no message: close the connection.</summary>
    public (int, IMessage) Handle(int protocolId, ReadOnlyMemory<byte> payload)
    {
        try
        {
            return Dispatch((ProtocolId)protocolId, payload.Span);
        }
        catch (InvalidProtocolBufferException e)
        {
            return Error(protocolId, "malformed payload: " + e.Message);
        }
    }

    private (int, IMessage) Dispatch(ProtocolId id, ReadOnlySpan<byte> payload)
    {
        if (id == ProtocolId.LoginRequest) return Login(LoginRequest.Parser.ParseFrom(payload));
        if (player == null) return Error((int)id, "not logged in");
        switch (id)
        {
            case ProtocolId.PlayerRequest:
                return ((int)ProtocolId.PlayerResponse, world.Describe(player));
            case ProtocolId.SaveLineupRequest:
                string error = world.SaveLineup(player, SaveLineupRequest.Parser.ParseFrom(payload).Lineup);
                return ((int)ProtocolId.SaveLineupResponse, new SaveLineupResponse { Ok = error == null, Error = error ?? "" });
            case ProtocolId.BattleRequest:
                var battle = BattleRequest.Parser.ParseFrom(payload);
                return ((int)ProtocolId.BattleResponse, world.Battle(player, battle.TeamId, battle.StageId));
            case ProtocolId.ChatRequest:
                var chat = ChatRequest.Parser.ParseFrom(payload);
                if (string.IsNullOrWhiteSpace(chat.Text)) return Error((int)id, "chat text is empty");
                if (chat.Text.Length > MaxChatLength) return Error((int)id, "chat text longer than " + MaxChatLength);
                return ((int)ProtocolId.ChatResponse, new ChatResponse { Channel = chat.Channel, From = player.Account, Text = chat.Text });
            case ProtocolId.StreamRequest:
                var stream = StreamRequest.Parser.ParseFrom(payload);
                if (stream.Count < 0 || stream.Count > MaxStreamCount) return Error((int)id, "count must be 0 to " + MaxStreamCount);
                return ((int)ProtocolId.StreamFrame, stream);
            default:
                return Error((int)id, "unknown protocol " + (int)id);
        }
    }

    private (int, IMessage) Login(LoginRequest request)
    {
        if (faults.DropsLogin(request.Account)) return (0, null);
        player = world.Login(request.Account, request.Token, out string error) ?? player;
        var answer = error == null
            ? new LoginResponse { Ok = true, PlayerId = player.Id }
            : new LoginResponse { Ok = false, Error = error };
        return ((int)ProtocolId.LoginResponse, answer);
    }

    private static (int, IMessage) Error(int protocolId, string message) =>
        ((int)ProtocolId.ErrorResponse, new ErrorResponse { ProtocolId = protocolId, Message = message });
}
