using ClientNet;
using Engine.Core;
using Xunit;

namespace Host.Tests.Net;

/// <summary>Socket completions log through the posted path: their lines reach listeners on the thread that runs Update, and the filter is never touched.</summary>
public sealed class CompletionLoggingTests : IDisposable
{
    private readonly bool debugPrint = Main.isLuaDebugPrint;
    private readonly LogLevel filter = EngineLog.Filter;
    private readonly List<(int thread, string text)> lines = new();

    public CompletionLoggingTests()
    {
        EngineLog.DrainPosted();
        EngineLog.LineWritten += Record;
    }

    private void Record(LogLevel level, string text)
    {
        lock (lines) lines.Add((Environment.CurrentManagedThreadId, text));
    }

    private List<(int thread, string text)> Lines()
    {
        lock (lines) return new List<(int, string)>(lines);
    }

    [Theory]
    [InlineData(LogLevel.Warning)]
    [InlineData(LogLevel.Message)]
    public void Log_Message_passes_the_filter_without_changing_it(LogLevel scriptsChose)
    {
        Main.isLuaDebugPrint = true;
        EngineLog.Filter = scriptsChose;
        Log.Message("hello", "ctx");
        Assert.Equal("hello ctx", Assert.Single(Lines()).text);
        Assert.Equal(scriptsChose, EngineLog.Filter);
    }

    [Fact]
    public void Connect_and_failure_lines_of_the_completion_threads_arrive_on_the_updating_thread()
    {
        Main.isLuaDebugPrint = true;
        EngineLog.Filter = LogLevel.Warning;
        using var seams = new NetSeams();
        using var server = new HostileServer();
        bool connected = false;
        var errors = new List<GameException>();
        var socket = new ClientSocket("127.0.0.1", server.Port, () => connected = true, errors.Add);
        try
        {
            _ = server.Client;
            var deadline = DateTime.UtcNow + GameServerRig.Patience;
            while (!connected && DateTime.UtcNow < deadline) seams.Tick(socket);
            Assert.True(connected);
            // A length field below the header size fails the reassembly on the completion thread.
            server.WriteAsync(Wire.Header(3, 1, 1)).Wait(GameServerRig.Patience);
            while (errors.Count == 0 && DateTime.UtcNow < deadline) seams.Tick(socket);
            Assert.NotEmpty(errors);
        }
        finally { socket.Destroy(); }

        var seen = Lines();
        Assert.Contains(seen, l => l.text == "Connecting Server 127.0.0.1:" + server.Port);
        Assert.Contains(seen, l => l.text == "Server Connected Success");
        Assert.Contains(seen, l => l.text == "[Error] Socket protocol restructuring");
        Assert.All(seen, l => Assert.Equal(Environment.CurrentManagedThreadId, l.thread));
        Assert.Equal(LogLevel.Warning, EngineLog.Filter);
    }

    public void Dispose()
    {
        EngineLog.LineWritten -= Record;
        Main.isLuaDebugPrint = debugPrint;
        EngineLog.Filter = filter;
    }
}
