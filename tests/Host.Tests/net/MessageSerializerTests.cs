using System.Buffers.Binary;
using ClientNet;
using Xunit;

namespace Host.Tests.Net;

public class MessageSerializerTests
{
    private static (int length, int service, int protocol, int r1, int r2, byte[] payload) Written(MessageSerializer writer)
    {
        var b = writer.GetBinaryData();
        var d = b.data;
        var result = (BinaryPrimitives.ReadUInt16LittleEndian(d), BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(2)),
            BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(4)), BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(6)),
            BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(8)), d.AsSpan(10, b.numBytesAvailable - 10).ToArray());
        writer.ReleaseBinaryData(b);
        return result;
    }

    [Theory]
    [InlineData(1, 2, 0, 1, 2)]
    [InlineData(70000, 65537, 3, 4464, 1)]
    [InlineData(-1, 0, 65525, 65535, 0)]
    public void Writes_header_with_ids_cut_to_16_bits(int serviceId, int protocolId, int payloadLength, int expectedService, int expectedProtocol)
    {
        var writer = new MessageSerializer();
        var payload = Enumerable.Range(0, payloadLength).Select(i => (byte)i).ToArray();
        writer.Serialize((ushort)serviceId, (ushort)protocolId, payload);
        var w = Written(writer);
        Assert.Equal(payloadLength + 10, w.length);
        Assert.Equal(expectedService, w.service);
        Assert.Equal(expectedProtocol, w.protocol);
        Assert.Equal((0, 0), (w.r1, w.r2));
        Assert.Equal(payload, w.payload);
    }

    [Fact]
    public void Null_message_sends_the_header_alone()
    {
        var writer = new MessageSerializer();
        writer.Serialize(1, 2, null);
        var w = Written(writer);
        Assert.Equal(10, w.length);
        Assert.Empty(w.payload);
    }

    [Fact]
    public void Payload_too_long_for_the_length_field_is_refused_and_nothing_is_queued()
    {
        var writer = new MessageSerializer();
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => writer.Serialize(1, 2, new byte[65526]));
        Assert.Contains("65526", error.Message);
        Assert.Null(writer.GetBinaryData());
        Assert.Equal(0, writer.buffers.WorkingCount);
    }

    [Fact]
    public void After_destroy_serialize_does_nothing()
    {
        var writer = new MessageSerializer();
        writer.Destroy();
        writer.Serialize(1, 2, [1]);
        Assert.Null(writer.GetBinaryData());
    }
}

public class FrameHeaderTests
{
    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(65525, 0xFFFF, 0xFFFF)]
    [InlineData(200, 70, 1902)]
    public void Written_header_reads_back(int payload, int serviceId, int protocolId)
    {
        var bytes = new byte[12];
        bytes[10] = 0xAB;
        FrameHeader.Write(bytes, payload, (ushort)serviceId, (ushort)protocolId);
        Assert.True(FrameHeader.TryRead(bytes, out var header));
        Assert.Equal((payload + 10, serviceId, protocolId, payload, true), (header.length, header.serviceId, header.protocolId, header.PayloadLength, header.IsValid));
        Assert.Equal(new byte[4], bytes[6..10]);
        Assert.Equal(0xAB, bytes[10]);
    }

    [Fact]
    public void Fewer_than_ten_bytes_is_no_header_and_a_short_length_is_invalid()
    {
        Assert.False(FrameHeader.TryRead(new byte[9], out _));
        Assert.True(FrameHeader.TryRead(Wire.Header(9, 1, 2), out var shortLength));
        Assert.False(shortLength.IsValid);
        Assert.Equal(-1, shortLength.PayloadLength);
    }
}
