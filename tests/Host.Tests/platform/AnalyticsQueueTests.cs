using System.Text;
using Host.Analytics;
using Xunit;

namespace Host.Tests.platform;

public sealed class AnalyticsQueueTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("analytics-queue").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static byte[] Event(int i) => Encoding.UTF8.GetBytes($"{{\"n\":{i}}}");

    private static List<string> Waiting(AnalyticsQueue q)
    {
        var batch = new List<byte[]>();
        q.Peek(batch, int.MaxValue, int.MaxValue);
        return batch.Select(b => Encoding.UTF8.GetString(b)).ToList();
    }

    private string QueueFile => Path.Combine(_dir, "events.queue");

    [Fact]
    public void Events_survive_a_reopen_and_sent_ones_never_come_back()
    {
        using (var q = new AnalyticsQueue(_dir, 100))
            for (int i = 0; i < 5; i++) q.Append(Event(i));
        using (var q = new AnalyticsQueue(_dir, 100))
        {
            Assert.Equal(5, q.Count);
            var batch = new List<byte[]>();
            var last = q.Peek(batch, 3, int.MaxValue);
            Assert.Equal(3, batch.Count);
            q.RemoveSent(last);
            q.Append(Event(5));
        }
        using (var q = new AnalyticsQueue(_dir, 100))
            Assert.Equal(new[] { "{\"n\":3}", "{\"n\":4}", "{\"n\":5}" }, Waiting(q));
    }

    [Theory]
    [InlineData(3)]   // the kill came inside a record's header
    [InlineData(11)]  // inside its payload
    public void A_kill_during_a_write_loses_only_the_torn_last_record(int tornBytes)
    {
        using (var q = new AnalyticsQueue(_dir, 100))
            for (int i = 0; i < 4; i++) q.Append(Event(i));
        long whole = new FileInfo(QueueFile).Length;
        // What a write cut short leaves: the first bytes of one more record.
        var record = new byte[8 + 20];
        BitConverter.GetBytes(20).CopyTo(record, 0);
        using (var f = new FileStream(QueueFile, FileMode.Append)) f.Write(record, 0, tornBytes);

        using (var q = new AnalyticsQueue(_dir, 100))
        {
            Assert.Equal(4, q.Count);
            Assert.Equal(whole, new FileInfo(QueueFile).Length);
            q.Append(Event(9));
        }
        using (var q = new AnalyticsQueue(_dir, 100))
            Assert.Equal(new[] { "{\"n\":0}", "{\"n\":1}", "{\"n\":2}", "{\"n\":3}", "{\"n\":9}" }, Waiting(q));
    }

    [Fact]
    public void A_record_whose_checksum_fails_ends_the_good_part()
    {
        using (var q = new AnalyticsQueue(_dir, 100))
            for (int i = 0; i < 3; i++) q.Append(Event(i));
        var bytes = File.ReadAllBytes(QueueFile);
        bytes[^2] ^= 0x55; // the last payload changed after its checksum was written
        File.WriteAllBytes(QueueFile, bytes);
        using var r = new AnalyticsQueue(_dir, 100);
        Assert.Equal(new[] { "{\"n\":0}", "{\"n\":1}" }, Waiting(r));
    }

    [Fact]
    public void A_full_queue_drops_the_oldest_and_counts_them()
    {
        using var q = new AnalyticsQueue(_dir, 3);
        for (int i = 0; i < 5; i++) q.Append(Event(i));
        Assert.Equal(2, q.Dropped);
        Assert.Equal(new[] { "{\"n\":2}", "{\"n\":3}", "{\"n\":4}" }, Waiting(q));
    }

    [Fact]
    public void Events_dropped_while_a_batch_was_out_are_not_removed_twice()
    {
        using var q = new AnalyticsQueue(_dir, 3);
        for (int i = 0; i < 3; i++) q.Append(Event(i));
        var batch = new List<byte[]>();
        var last = q.Peek(batch, 2, int.MaxValue);      // 0 and 1 go out
        q.Append(Event(3));                                // full: 0 is dropped meanwhile
        q.RemoveSent(last);
        Assert.Equal(new[] { "{\"n\":2}", "{\"n\":3}" }, Waiting(q));
    }

    [Fact]
    public void A_batch_sent_across_a_clear_removes_nothing_recorded_after_it()
    {
        using var q = new AnalyticsQueue(_dir, 10);
        q.Append(Event(0));
        var batch = new List<byte[]>();
        var last = q.Peek(batch, 10, int.MaxValue);
        q.Clear();                 // tracking stopped while the batch was out
        q.Append(Event(1));        // the first record of the new file sits where the sent one was
        q.RemoveSent(last);
        Assert.Equal(new[] { "{\"n\":1}" }, Waiting(q));
    }

    [Fact]
    public void A_file_that_is_not_a_queue_is_replaced_by_an_empty_one()
    {
        File.WriteAllText(QueueFile, "not a queue at all, just text");
        using var q = new AnalyticsQueue(_dir, 10);
        Assert.Equal(0, q.Count);
        q.Append(Event(1));
        Assert.Single(Waiting(q));
    }

    [Fact]
    public void A_long_sent_prefix_is_cut_off_and_the_rest_reads_back_after_a_reopen()
    {
        var big = new byte[64 * 1024];
        Array.Fill(big, (byte)'x');
        using (var q = new AnalyticsQueue(_dir, 1000))
        {
            for (int i = 0; i < 80; i++) q.Append(big);
            q.Append(Event(7));
            var batch = new List<byte[]>();
            var last = q.Peek(batch, 80, int.MaxValue);
            q.RemoveSent(last);
            Assert.True(new FileInfo(QueueFile).Length < 1024, "the sent records stayed in the file");
            q.Append(Event(8));
        }
        using (var q = new AnalyticsQueue(_dir, 1000))
            Assert.Equal(new[] { "{\"n\":7}", "{\"n\":8}" }, Waiting(q));
    }
}
