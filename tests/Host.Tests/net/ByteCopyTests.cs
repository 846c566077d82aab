using ClientNet;
using Xunit;

namespace Host.Tests.Net;

public class ByteCopyTests
{
    // Source and destination share one array, so the distance modulo 4 KiB is exact: inside and outside the
    // alias window, lengths on both sides of the string-move threshold and off the block size.
    [Theory]
    [InlineData(0, 65525)]
    [InlineData(1, 65525)]
    [InlineData(11, 65536)]
    [InlineData(63, 4097)]
    [InlineData(64, 4097)]
    [InlineData(30, 2049)]
    [InlineData(30, 2048)]
    [InlineData(4095, 3000)]
    [InlineData(7, 1)]
    public void Copies_every_byte_and_nothing_past_the_length(int distance, int length)
    {
        const int sourceStart = 100;
        int destinationStart = sourceStart + (length + 4095) / 4096 * 4096 + distance;
        var bytes = new byte[destinationStart + length + 16];
        Array.Fill(bytes, (byte)0xA5);
        var expected = new byte[length];
        new Random(length + distance).NextBytes(expected);
        expected.CopyTo(bytes, sourceStart);

        ByteCopy.Copy(bytes.AsSpan(sourceStart, length), bytes.AsSpan(destinationStart));

        Assert.True(expected.AsSpan().SequenceEqual(bytes.AsSpan(destinationStart, length)));
        Assert.True(expected.AsSpan().SequenceEqual(bytes.AsSpan(sourceStart, length)));
        Assert.All(bytes[(sourceStart + length)..destinationStart], b => Assert.Equal(0xA5, b));
        Assert.All(bytes[(destinationStart + length)..], b => Assert.Equal(0xA5, b));
    }

    [Fact]
    public void A_destination_shorter_than_the_source_is_refused()
    {
        var bytes = new byte[3 * 8192];
        Assert.Throws<ArgumentException>(() => ByteCopy.Copy(bytes.AsSpan(0, 8192), bytes.AsSpan(8192 + 20, 4096)));
    }
}

public class ByteCopySmallTests
{
    [Fact]
    public void Small_copies_every_length_up_to_32_exactly()
    {
        for (int length = 0; length <= 32; length++)
        {
            var source = Enumerable.Range(1, 40).Select(i => (byte)(i * 3)).ToArray();
            var destination = new byte[40];
            ByteCopy.Small(ref destination[0], ref source[0], length);
            Assert.Equal(source.AsSpan(0, length).ToArray(), destination.AsSpan(0, length).ToArray());
            Assert.All(destination.AsSpan(length).ToArray(), b => Assert.Equal(0, b));
        }
    }
}
