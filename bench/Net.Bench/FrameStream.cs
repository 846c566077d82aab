using System.Buffers.Binary;

namespace Net.Bench;

/// <summary>About a mebibyte of back-to-back frames of one payload size, cut into chunks of one size.</summary>
public sealed class FrameStream
{
    public const int TargetBytes = 1 << 20;

    public readonly byte[] Bytes;
    public readonly int Frames;
    public readonly int ChunkSize;

    public FrameStream(int payload, int chunkSize)
    {
        ChunkSize = chunkSize;
        Frames = Math.Max(1, TargetBytes / (payload + 10));
        Bytes = new byte[Frames * (payload + 10)];
        var random = new Random(payload);
        for (int i = 0; i < Frames; i++)
        {
            var frame = Bytes.AsSpan(i * (payload + 10), payload + 10);
            BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(payload + 10));
            BinaryPrimitives.WriteUInt16LittleEndian(frame.Slice(2), 1);
            BinaryPrimitives.WriteUInt16LittleEndian(frame.Slice(4), (ushort)i);
            random.NextBytes(frame.Slice(10));
        }
    }
}
