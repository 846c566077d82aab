namespace ClientNet;

/// <summary>One pooled byte buffer; valid bytes always start at index 0 of <see cref="data"/>.</summary>
public sealed class Buffer
{
    /// <summary>Size of every pool of the network layer.</summary>
    public const int BUFFER_SIZE_512K = 524288;

    /// <summary>Storage; null once destroyed.</summary>
    public byte[] data;

    /// <summary>Count of valid bytes from index 0; not cleared on reuse.</summary>
    public int numBytesAvailable;

    /// <summary>Protocol id of a received frame; not cleared on reuse.</summary>
    public int id;

    // True while handed out by its pool; a return of a buffer that is not out is refused.
    internal bool working;

    // The pool that created this buffer; a buffer is only ever returned to it.
    internal BuffersPool owner;

    // Who has the buffer now; read by the pool accounting to name the holder of a leak or a double return.
    internal BufferHolder holder;

    /// <summary>Creates a buffer with storage of the given size.</summary>
    public Buffer(int size)
    {
        data = new byte[size];
    }

    /// <summary>Drops the storage; the buffer is unusable afterwards.</summary>
    public void Destroy()
    {
        data = null;
    }
}
