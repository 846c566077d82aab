using System.Buffers.Binary;
using System.Net.Sockets;
using Google.Protobuf;

namespace DevServer.GameServer;

/// <summary>One client of the game server: reads request frames, answers each through the game logic, applies the fault modes.</summary>
internal sealed class GameConnection
{
    // Whole answers are staged here before writing; a stream request fills it in batches.
    private const int OutputSize = 1 << 20;

    private readonly TcpClient client;
    private readonly NetworkStream stream;
    private readonly GameFaults faults;
    private readonly GameSession session;
    private readonly byte[] input = new byte[GameFrame.HeaderLength + GameFrame.MaxPayload];
    private readonly byte[] output = new byte[OutputSize];
    private Random chunkRandom;
    private int outputLength;

    public GameConnection(TcpClient client, GameFaults faults, GameWorld world)
    {
        this.client = client;
        this.faults = faults;
        client.NoDelay = true;
        stream = client.GetStream();
        session = new GameSession(world, faults);
    }

    /// <summary>Serves requests until the client leaves, a frame is malformed, a fault drops the line, or the server stops.</summary>
    public async Task RunAsync(CancellationToken stop)
    {
        using (client)
        {
            while (!stop.IsCancellationRequested)
            {
                if (!await ReadExactly(GameFrame.HeaderLength, 0, stop)) return;
                int length = BinaryPrimitives.ReadUInt16LittleEndian(input);
                int protocolId = BinaryPrimitives.ReadUInt16LittleEndian(input.AsSpan(4));
                if (length < GameFrame.HeaderLength)
                {
                    Console.WriteLine($"GameServer: frame length {length} is below the header size; closing the connection");
                    return;
                }
                if (!await ReadExactly(length - GameFrame.HeaderLength, GameFrame.HeaderLength, stop)) return;
                var payload = new ReadOnlyMemory<byte>(input, GameFrame.HeaderLength, length - GameFrame.HeaderLength);
                if (!await AnswerAsync(protocolId, payload, stop)) return;
            }
        }
    }

    private async Task<bool> ReadExactly(int count, int offset, CancellationToken stop)
    {
        try
        {
            await stream.ReadExactlyAsync(input.AsMemory(offset, count), stop);
            return true;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            return false;
        }
    }

    private async Task<bool> AnswerAsync(int protocolId, ReadOnlyMemory<byte> payload, CancellationToken stop)
    {
        int delay = faults.DelayMilliseconds;
        if (delay > 0) await Task.Delay(delay, stop).ContinueWith(_ => { });
        if (faults.Drop == GameDrop.BeforeAnswer) return false;

        (int answerId, IMessage answer) = session.Handle(protocolId, payload);
        if (answer == null) return false;
        if (answer is Proto.StreamRequest streamRequest) return await StreamAsync(streamRequest, stop);
        outputLength = 0;
        Append(answerId, answer);
        if (faults.Drop == GameDrop.MidFrame)
        {
            await WriteAsync(Math.Max(1, outputLength / 2), stop);
            return false;
        }
        return await WriteAsync(outputLength, stop);
    }

    // Generated frames for soak and chunking tests; written in batches so memory stays bounded.
    private async Task<bool> StreamAsync(Proto.StreamRequest request, CancellationToken stop)
    {
        var random = new Random(request.Seed);
        outputLength = 0;
        for (int i = 0; i < request.Count; i++)
        {
            if (outputLength + GameFrame.HeaderLength + GameFrame.MaxPayload > output.Length)
            {
                if (!await WriteAsync(outputLength, stop)) return false;
                outputLength = 0;
            }
            int length = GameFrame.StreamPayload(random, request.MaxPayload, output.AsSpan(outputLength + GameFrame.HeaderLength));
            WriteHeader(length, (int)Proto.ProtocolId.StreamFrame);
            outputLength += GameFrame.HeaderLength + length;
        }
        return await WriteAsync(outputLength, stop);
    }

    private void Append(int protocolId, IMessage message)
    {
        int length = message.CalculateSize();
        message.WriteTo(output.AsSpan(outputLength + GameFrame.HeaderLength, length));
        WriteHeader(length, protocolId);
        outputLength += GameFrame.HeaderLength + length;
    }

    private void WriteHeader(int payloadLength, int protocolId)
    {
        int length = faults.BadHeader ? 5 : payloadLength + GameFrame.HeaderLength;
        GameFrame.WriteHeader(output.AsSpan(outputLength), length, protocolId);
    }

    private async Task<bool> WriteAsync(int count, CancellationToken stop)
    {
        try
        {
            int max = faults.MaxChunkSize;
            if (max <= 0)
            {
                await stream.WriteAsync(output.AsMemory(0, count), stop);
                return true;
            }
            chunkRandom ??= new Random(faults.ChunkSeed);
            for (int offset = 0; offset < count;)
            {
                int n = Math.Min(chunkRandom.Next(1, max + 1), count - offset);
                await stream.WriteAsync(output.AsMemory(offset, n), stop);
                offset += n;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
            return false;
        }
    }
}
