using System.Buffers.Binary;
using System.IO.Hashing;
using Engine.Core;

namespace Host.Analytics;

/// <summary>
/// The persistent event queue: one append-only file of records (length, CRC-32, JSON payload) behind a 16-byte
/// header naming the file, and a small cursor file naming where the unsent records start. Appends come from the
/// main thread, one write call each (a killed process keeps every record it wrote); the sender reads, removes and
/// compacts from its own thread. Bounded by a count: past it the oldest record is dropped and counted.
/// </summary>
public sealed class AnalyticsQueue : IDisposable
{
    /// <summary>Longest payload a record may hold; a longer length on disk means a torn or foreign record.</summary>
    public const int MAX_RECORD_BYTES = 1 << 20;

    private const int FILE_HEADER = 16, RECORD_HEADER = 8;
    private const ulong MAGIC = 0x3151_4145_4B54_3353; // identifies the file kind; the second half of the header names this file
    // A sent prefix this long, half the file or more, is cut off by the sender.
    private const long COMPACT_AFTER_BYTES = 4 << 20;

    private readonly object gate = new();
    private readonly string queuePath, cursorPath;
    private readonly int capacity;
    private readonly Queue<Entry> entries = new();
    private FileStream append;
    private FileStream read;
    private ulong fileId;
    private long length;
    private byte[] scratch = new byte[4096];
    private long dropped;
    private int generation;
    private bool disposed;

    private readonly record struct Entry(long Offset, int Length);

    /// <summary>Opens (or creates) the queue in folder; a torn last record is cut off, the rest kept.</summary>
    public AnalyticsQueue(string folder, int capacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), "the queue must hold at least one event");
        this.capacity = capacity;
        Directory.CreateDirectory(folder);
        queuePath = Path.Combine(folder, "events.queue");
        cursorPath = Path.Combine(folder, "events.cursor");
        Open();
    }

    /// <summary>Events waiting to be sent.</summary>
    public int Count { get { lock (gate) return entries.Count; } }

    /// <summary>Events dropped because the queue was full, since it was opened.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Bytes the queue file holds on disk.</summary>
    public long FileBytes { get { lock (gate) return length; } }

    /// <summary>The file the records go to.</summary>
    public string FilePath => queuePath;

    /// <summary>Appends one record (main thread); when full, the oldest waiting record is dropped first.</summary>
    public void Append(ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MAX_RECORD_BYTES) throw new ArgumentException($"an event of {payload.Length} bytes is over the limit of {MAX_RECORD_BYTES}");
        lock (gate)
        {
            if (disposed) return;
            if (entries.Count >= capacity)
            {
                entries.Dequeue();
                long n = Interlocked.Increment(ref dropped);
                // One line at the first drop and then every thousand, so a flood cannot flood the log too.
                if (n == 1 || n % 1000 == 0) EngineLog.Warning($"ANALYTICS: the event queue is full ({capacity}); dropped the oldest ({n} so far)");
            }
            int total = RECORD_HEADER + payload.Length;
            if (scratch.Length < total) scratch = new byte[Math.Max(total, scratch.Length * 2)];
            BinaryPrimitives.WriteInt32LittleEndian(scratch, payload.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(scratch.AsSpan(4), Crc32.HashToUInt32(payload));
            payload.CopyTo(scratch.AsSpan(RECORD_HEADER));
            try { append.Write(scratch, 0, total); }
            catch (IOException e)
            {
                // A full disk loses this event, not the queue: cut whatever part of it reached the file.
                EngineLog.Error("ANALYTICS: cannot write an event to the queue: " + e.Message);
                TryCut();
                return;
            }
            entries.Enqueue(new Entry(length, payload.Length));
            length += total;
        }
    }

    private void TryCut()
    {
        try
        {
            append.SetLength(length);
            append.Position = length;
        }
        catch (IOException e) { EngineLog.Error("ANALYTICS: cannot repair the event queue: " + e.Message); }
    }

    /// <summary>Where a batch ends, for <see cref="RemoveSent"/>: the last record's offset in the queue as it was (a clear starts a new generation).</summary>
    public readonly record struct Mark(long Offset, int Generation)
    {
        /// <summary>True when the batch was empty.</summary>
        public bool IsEmpty => Offset < 0;
    }

    /// <summary>Copies up to max waiting payloads, oldest first, into batch (sender thread); returns where the batch ends.</summary>
    public Mark Peek(List<byte[]> batch, int max, int maxBytes)
    {
        batch.Clear();
        Entry[] take;
        int gen;
        Microsoft.Win32.SafeHandles.SafeFileHandle handle;
        lock (gate)
        {
            if (disposed) return new Mark(-1, generation);
            int bytes = 0;
            var list = new List<Entry>(Math.Min(max, entries.Count));
            foreach (var e in entries)
            {
                if (list.Count == max || (list.Count > 0 && bytes + e.Length > maxBytes)) break;
                list.Add(e);
                bytes += e.Length;
            }
            take = list.ToArray();
            gen = generation;
            handle = read.SafeFileHandle;
        }
        if (take.Length == 0) return new Mark(-1, gen);
        // The waiting records lie one after another: one read, outside the lock, so appends never wait for the disk.
        // Only this thread replaces the file; a clear meanwhile shows as a new generation and the batch is dropped.
        long start = take[0].Offset, end = take[^1].Offset + RECORD_HEADER + take[^1].Length;
        var region = new byte[end - start];
        int got = 0;
        while (got < region.Length)
        {
            int n = RandomAccess.Read(handle, region.AsSpan(got), start + got);
            if (n <= 0) break;
            got += n;
        }
        lock (gate)
            if (disposed || gen != generation || got < region.Length) return new Mark(-1, generation);
        foreach (var e in take) batch.Add(region.AsSpan((int)(e.Offset - start) + RECORD_HEADER, e.Length).ToArray());
        return new Mark(take[^1].Offset, gen);
    }

    /// <summary>Removes the sent records up to and including the batch's last (sender thread; some may have been dropped meanwhile, and after a clear none of them is left), then records the new start on disk.</summary>
    public void RemoveSent(Mark last)
    {
        lock (gate)
        {
            // A clear while the batch was out emptied the queue; the offsets now name other records.
            if (disposed || last.Generation != generation) return;
            while (entries.Count > 0 && entries.Peek().Offset <= last.Offset) entries.Dequeue();
            // Everything is out: start a new file rather than let this one grow (a new name, so an old cursor cannot point into it).
            if (entries.Count == 0) Restart();
            else if (entries.Peek().Offset >= COMPACT_AFTER_BYTES && entries.Peek().Offset * 2 >= length) Compact();
            WriteCursor(entries.Count == 0 ? FILE_HEADER : entries.Peek().Offset);
        }
    }

    /// <summary>The offset of the oldest waiting record (tests), or -1.</summary>
    internal long HeadOffset { get { lock (gate) return entries.Count == 0 ? -1 : entries.Peek().Offset; } }

    /// <summary>Drops every waiting event (tracking stopped).</summary>
    public void Clear()
    {
        lock (gate)
        {
            if (disposed) return;
            entries.Clear();
            generation++;
            Restart();
            WriteCursor(FILE_HEADER);
        }
    }

    /// <summary>Closes the files; waiting records stay on disk for the next start.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            append.Dispose();
            read.Dispose();
        }
    }

    private void Open()
    {
        append = new FileStream(queuePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.None);
        read = OpenReader(0);
        var header = new byte[FILE_HEADER];
        if (append.Length < FILE_HEADER || append.Read(header) < FILE_HEADER || BinaryPrimitives.ReadUInt64LittleEndian(header) != MAGIC)
        {
            if (append.Length > 0) EngineLog.Warning($"ANALYTICS: '{queuePath}' is not an event queue; starting an empty one");
            StartFile(append);
            length = FILE_HEADER;
            return;
        }
        fileId = BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(8));
        long start = ReadCursor();
        length = Scan(start);
        if (length < append.Length)
        {
            EngineLog.Warning($"ANALYTICS: cut {append.Length - length} torn bytes off the end of the event queue; {entries.Count} events kept");
            append.SetLength(length);
        }
        append.Position = length;
        while (entries.Count > capacity)
        {
            entries.Dequeue();
            dropped++;
        }
    }

    // Unbuffered for the sender: a buffer would keep bytes of a file that was restarted or cut meanwhile.
    private FileStream OpenReader(int bufferSize) => new(queuePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize);

    // Reads records from start while they are whole and their checksums match; returns where the good part ends.
    private long Scan(long start)
    {
        long pos = start, end = append.Length;
        var head = new byte[RECORD_HEADER];
        var buffer = new byte[4096];
        using var read = OpenReader(64 * 1024);
        read.Position = pos;
        while (pos + RECORD_HEADER <= end)
        {
            read.ReadExactly(head);
            int len = BinaryPrimitives.ReadInt32LittleEndian(head);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4));
            if (len < 0 || len > MAX_RECORD_BYTES || pos + RECORD_HEADER + len > end) break;
            if (buffer.Length < len) buffer = new byte[len];
            read.ReadExactly(buffer, 0, len);
            if (Crc32.HashToUInt32(buffer.AsSpan(0, len)) != crc) break;
            entries.Enqueue(new Entry(pos, len));
            pos += RECORD_HEADER + len;
        }
        return pos;
    }

    private void Restart()
    {
        StartFile(append);
        length = FILE_HEADER;
    }

    private void StartFile(FileStream f)
    {
        fileId = (ulong)Random.Shared.NextInt64();
        var header = new byte[FILE_HEADER];
        BinaryPrimitives.WriteUInt64LittleEndian(header, MAGIC);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(8), fileId);
        f.SetLength(0);
        f.Position = 0;
        f.Write(header);
        f.Flush();
    }

    // Copies the waiting records into a new file with a new name and swaps it in; a cursor naming the old file is ignored at the next start.
    private void Compact()
    {
        string temp = queuePath + ".new";
        long cut = entries.Peek().Offset - FILE_HEADER;
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024))
        {
            StartFile(f);
            read.Position = entries.Peek().Offset;
            CopyBytes(read, f, length - entries.Peek().Offset);
            f.Flush(true);
        }
        File.Move(temp, queuePath, true);
        append.Dispose();
        read.Dispose();
        append = new FileStream(queuePath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.None);
        read = OpenReader(0);
        length -= cut;
        append.Position = length;
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries.Dequeue();
            entries.Enqueue(e with { Offset = e.Offset - cut });
        }
    }

    private static void CopyBytes(Stream from, Stream to, long count)
    {
        var buffer = new byte[64 * 1024];
        while (count > 0)
        {
            int n = from.Read(buffer, 0, (int)Math.Min(buffer.Length, count));
            if (n <= 0) throw new EndOfStreamException("the event queue file ended early");
            to.Write(buffer, 0, n);
            count -= n;
        }
    }

    // The cursor: file id, start offset, checksum of both; anything else reads as "from the first record".
    private long ReadCursor()
    {
        try
        {
            if (!File.Exists(cursorPath)) return FILE_HEADER;
            var b = File.ReadAllBytes(cursorPath);
            if (b.Length != 20 || Crc32.HashToUInt32(b.AsSpan(0, 16)) != BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(16))) return FILE_HEADER;
            if (BinaryPrimitives.ReadUInt64LittleEndian(b) != fileId) return FILE_HEADER;
            long at = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(8));
            return at >= FILE_HEADER && at <= append.Length ? at : FILE_HEADER;
        }
        catch (IOException e)
        {
            EngineLog.Warning("ANALYTICS: cannot read the queue cursor, sending from the first record: " + e.Message);
            return FILE_HEADER;
        }
    }

    private void WriteCursor(long at)
    {
        var b = new byte[20];
        BinaryPrimitives.WriteUInt64LittleEndian(b, fileId);
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(8), at);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), Crc32.HashToUInt32(b.AsSpan(0, 16)));
        string temp = cursorPath + ".new";
        File.WriteAllBytes(temp, b);
        File.Move(temp, cursorPath, true);
    }
}
