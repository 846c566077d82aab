namespace ClientNet;

/// <summary>Who holds a buffer that is out of its pool; recorded for the pool accounting.</summary>
public enum BufferHolder
{
    /// <summary>In the free list of its pool.</summary>
    Free,
    /// <summary>Handed out and not yet given to anyone.</summary>
    Taken,
    /// <summary>The storage of a pending socket receive.</summary>
    Receiving,
    /// <summary>Waiting in a queue.</summary>
    Queued,
    /// <summary>The chunk the reassembly is parsing.</summary>
    Chunk,
    /// <summary>The frame the reassembly is filling.</summary>
    Frame,
    /// <summary>A frame buffer the reassembly keeps ready for the next frames of its size.</summary>
    Spare,
    /// <summary>A piece waiting in the bad-network simulator.</summary>
    Simulator,
    /// <summary>The frame being handed to the scripts.</summary>
    Handler,
    /// <summary>The storage of a pending socket send.</summary>
    Sending,
}
