using System.Net.Sockets;
using ClientNet;
using Xunit;

namespace Host.Tests.Net;

public class SendArgsPoolTests
{
    [Fact]
    public void Returned_operations_drop_their_frame_and_only_a_few_are_kept()
    {
        var pool = new SendArgsPool((_, _) => { });
        var rented = Enumerable.Range(0, 100).Select(_ => pool.Rent()).ToList();
        foreach (var args in rented)
        {
            args.SetBuffer(new byte[1024], 0, 1024);
            pool.Return(args);
        }
        Assert.All(rented, a => Assert.Null(a.Buffer));
        // Reuse comes from the kept ones; the rest were disposed.
        var again = Enumerable.Range(0, 100).Select(_ => pool.Rent()).ToList();
        Assert.Equal(64, again.Count(rented.Contains));
        pool.Close();
    }
}
