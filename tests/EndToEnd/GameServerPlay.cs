using DevServer;
using Xunit;

namespace EndToEnd;

/// <summary>A play against the game's own dev servers: one DevServer (free ports) and one scratch folder per test.</summary>
public abstract class GameServerPlay : IAsyncLifetime
{
    /// <summary>The dev servers the host boots from.</summary>
    protected DevServerApp Server { get; private set; }

    /// <summary>Where the host runs and the steps write their screenshots and dumps.</summary>
    protected readonly string Dir;

    protected GameServerPlay(string name) => Dir = Directory.CreateTempSubdirectory("e2e-" + name).FullName;

    public virtual async Task InitializeAsync()
    {
        DevServerApp.LogRequests = false;
        Server = await DevServerApp.StartAsync(new DevServerOptions { HttpPort = 0, GamePort = 0, Root = HostProcess.RepoRoot });
    }

    public virtual async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    /// <summary>Runs the step file against the servers, in a window when there is a display, else headless.</summary>
    protected PlayRun PlayGame(string play, IEnumerable<string> extra = null, IDictionary<string, string> env = null)
    {
        var options = new List<string> { "--config-url", Server.BaseUrl };
        if (extra != null) options.AddRange(extra);
        if (!PlayRun.HasDisplay) options.Add("--headless");
        return new PlayRun(Dir).Run(play, options, env: env);
    }
}
