namespace Engine.Video.Ffmpeg;

/// <summary>A decoded frame: its pixels (RGBA, rows from the top) and its index from the start of the decode.</summary>
internal sealed class VideoFrame
{
    public byte[] Pixels;
    public long Index;
}

/// <summary>
/// Frames between the player's thread and the main thread: bounded (the writer waits when it is full, so the
/// decoder process waits on its pipe), with a pool of frame buffers. Closing wakes a waiting writer.
/// </summary>
internal sealed class FrameQueue
{
    private readonly object _gate = new();
    private readonly Queue<VideoFrame> _frames = new();
    private readonly Stack<VideoFrame> _free = new();
    private readonly int _capacity, _frameBytes;
    private bool _closed;

    public FrameQueue(int capacity, int frameBytes)
    {
        _capacity = capacity;
        _frameBytes = frameBytes;
    }

    /// <summary>Frames waiting.</summary>
    public int Count { get { lock (_gate) return _frames.Count; } }

    /// <summary>A buffer to fill (from the pool when one is free); null once closed.</summary>
    public VideoFrame Rent()
    {
        lock (_gate)
        {
            if (_closed) return null;
            return _free.Count > 0 ? _free.Pop() : new VideoFrame { Pixels = new byte[_frameBytes] };
        }
    }

    /// <summary>Adds a filled frame, waiting while the queue is full; false once closed (the frame is dropped).</summary>
    public bool Add(VideoFrame frame)
    {
        lock (_gate)
        {
            while (_frames.Count >= _capacity && !_closed) Monitor.Wait(_gate);
            if (_closed) return false;
            _frames.Enqueue(frame);
            return true;
        }
    }

    /// <summary>The oldest frame when its index is at most dueIndex.</summary>
    public bool TryTakeDue(long dueIndex, out VideoFrame frame)
    {
        lock (_gate)
        {
            if (_frames.Count == 0 || _frames.Peek().Index > dueIndex) { frame = null; return false; }
            frame = _frames.Dequeue();
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    /// <summary>Gives a shown frame's buffer back (buffers of another size are dropped).</summary>
    public void Return(VideoFrame frame)
    {
        if (frame?.Pixels == null || frame.Pixels.Length != _frameBytes) return;
        lock (_gate) if (!_closed && _free.Count < _capacity + 2) _free.Push(frame);
    }

    /// <summary>Stops the queue: a waiting writer returns, frames and buffers are let go.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            _frames.Clear();
            _free.Clear();
            Monitor.PulseAll(_gate);
        }
    }
}
