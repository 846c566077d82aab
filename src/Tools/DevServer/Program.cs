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
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        await stop.Task;
        return 0;
    }
}
