namespace DevServer;

/// <summary>Runs the local dev servers until stopped (Ctrl+C or SIGTERM).</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = DevServerOptions.Parse(args);
        await using var app = await DevServerApp.StartAsync(options);
        Console.WriteLine($"DevServer ready: http {app.BaseUrl} game 127.0.0.1:{app.Game.Port}");
        var stop = new TaskCompletionSource();
        // SIGINT and SIGTERM end the wait so the servers close their ports before the process goes.
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
        await stop.Task;
        return 0;
    }
}
