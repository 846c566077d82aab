using System.Net.Sockets;

namespace ClientNet;

/// <summary>Reusable send operations: several sends may be outstanding, and steady traffic allocates none.</summary>
internal sealed class SendArgsPool
{
    // Sends waiting on a server that does not read can number tens of thousands; once they end, only this
    // many operations are kept for reuse, the rest are disposed.
    private const int MAX_FREE = 64;

    private readonly Stack<SocketAsyncEventArgs> free = new();
    private readonly EventHandler<SocketAsyncEventArgs> completed;
    private bool closed;

    public SendArgsPool(EventHandler<SocketAsyncEventArgs> completed)
    {
        this.completed = completed;
    }

    public SocketAsyncEventArgs Rent()
    {
        lock (free)
        {
            if (free.Count > 0) return free.Pop();
        }
        var args = new SocketAsyncEventArgs();
        args.Completed += completed;
        return args;
    }

    public void Return(SocketAsyncEventArgs args)
    {
        // A pooled operation must not keep its last frame's storage alive after the pool let that frame go.
        args.SetBuffer(null, 0, 0);
        lock (free)
        {
            if (!closed && free.Count < MAX_FREE)
            {
                free.Push(args);
                return;
            }
        }
        args.Dispose();
    }

    // Operations still in flight are disposed as they come back.
    public void Close()
    {
        lock (free)
        {
            closed = true;
            while (free.Count > 0) free.Pop().Dispose();
        }
    }
}
