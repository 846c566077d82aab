using System.Net.Sockets;

namespace ClientNet;

/// <summary>Reusable send operations: several sends may be outstanding, and steady traffic allocates none.</summary>
internal sealed class SendArgsPool
{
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
        lock (free)
        {
            if (!closed)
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
