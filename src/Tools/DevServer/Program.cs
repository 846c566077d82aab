using System.Runtime.InteropServices;
using System.Text.Json;

namespace DevServer;

/// <summary>Runs the local dev servers until stopped (Ctrl+C or SIGTERM).</summary>
public static class Program
{
    /// <summary>The line that tells scripts the servers listen, with the bound addresses.</summary>
    public const string ReadyLine = "DevServer ready: http {0} game 127.0.0.1:{1}";

    public static async Task<int> Main(string[] args)
    {
        var stop = new TaskCompletionSource();
        // SIGINT and SIGTERM end the wait so the servers close their ports before the process goes.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
        return await Run(args, Console.Out, Console.Error, stop.Task);
    }

    /// <summary>Starts the servers, writes the ready line with the bound addresses, serves until stopped; 1 with one line on why when they cannot start.</summary>
    public static async Task<int> Run(string[] args, TextWriter output, TextWriter error, Task stopped)
    {
        DevServerApp app;
        try { app = await DevServerApp.StartAsync(DevServerOptions.Parse(args)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException
                                      or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            error.WriteLine("DevServer: cannot start: " + e.Message);
            return 1;
        }
        await using (app)
        {
            foreach (var note in app.Notes) output.WriteLine("DevServer: " + note);
            output.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, ReadyLine, app.BaseUrl, app.Game.Port));
            output.Flush();
            await stopped;
        }
        return 0;
    }
}
