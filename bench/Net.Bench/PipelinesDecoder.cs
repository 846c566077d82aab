using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;

namespace Net.Bench;

/// <summary>Reference length-prefixed decoder on System.IO.Pipelines with the same output: each payload copied into a contiguous frame buffer.</summary>
public sealed class PipelinesDecoder
{
    private readonly Pipe pipe = new(new PipeOptions(pauseWriterThreshold: 0, minimumSegmentSize: 65536, useSynchronizationContext: false));
    private readonly byte[] frame = new byte[65536];
    public long Delivered;
    public int LastId;

    /// <summary>Writes one received chunk into the pipe and decodes every complete frame.</summary>
    public void Feed(ReadOnlySpan<byte> chunk)
    {
        ClientNet.ByteCopy.Copy(chunk, pipe.Writer.GetSpan(chunk.Length));
        pipe.Writer.Advance(chunk.Length);
        var flush = pipe.Writer.FlushAsync();
        if (!flush.IsCompleted) flush.AsTask().GetAwaiter().GetResult();

        if (!pipe.Reader.TryRead(out ReadResult result)) return;
        ReadOnlySequence<byte> buffer = result.Buffer;
        while (TryReadFrame(ref buffer)) { }
        pipe.Reader.AdvanceTo(buffer.Start, buffer.End);
    }

    private bool TryReadFrame(ref ReadOnlySequence<byte> buffer)
    {
        if (buffer.Length < 10) return false;
        Span<byte> header = stackalloc byte[10];
        buffer.Slice(0, 10).CopyTo(header);
        int length = BinaryPrimitives.ReadUInt16LittleEndian(header);
        if (length < 10) throw new InvalidDataException("length " + length);
        if (buffer.Length < length) return false;
        buffer.Slice(10, length - 10).CopyTo(frame);
        LastId = BinaryPrimitives.ReadUInt16LittleEndian(header.Slice(4));
        Delivered++;
        buffer = buffer.Slice(length);
        return true;
    }
}
