using Engine.Core;
using Engine.Tests.Support;
using Xunit;

namespace Engine.Tests.Core;

public class EngineLogTests : EngineTest
{
    [Fact]
    public void Filter_drops_lower_levels_and_the_file_gets_text_unchanged()
    {
        string dir = Path.Combine(Path.GetTempPath(), "log-" + Guid.NewGuid().ToString("N"));
        try
        {
            EngineLog.OpenFile(dir);
            EngineLog.Filter = LogLevel.Warning;
            EngineLog.Message("hidden");
            EngineLog.Warning("warned 警告");
            EngineLog.Error(null);
            EngineLog.CloseFile();
            EngineLog.Error("after close");
            Assert.Equal(new[] { "warned 警告", "Null" }, File.ReadAllLines(Path.Combine(dir, "host.log")));
            Assert.False(EngineLog.Passes(LogLevel.Message));
            Assert.Equal(new[] { "warned 警告" }, warnings);
        }
        finally
        {
            EngineLog.CloseFile();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Failing_listener_does_not_throw_into_the_caller()
    {
        Action<LogLevel, string> bad = (_, _) => throw new InvalidOperationException("listener broke");
        EngineLog.LineWritten += bad;
        try
        {
            EngineLog.Error("still fine");
            var p = new Engine.Scene.GameObject("p").AddComponent<Probe>();
            p.onUpdate = _ => throw new InvalidOperationException("update broke");
            Frames(2);
        }
        finally { EngineLog.LineWritten -= bad; }
        Assert.Contains(errors, e => e.Contains("update broke"));
    }
}

public class EngineLogPostTests : EngineTest
{
    private readonly List<(int thread, LogLevel level, string text)> lines = new();

    private void Record(LogLevel level, string text)
    {
        lock (lines) lines.Add((Environment.CurrentManagedThreadId, level, text));
    }

    [Fact]
    public void Lines_posted_from_other_threads_reach_the_listeners_on_the_draining_thread_in_order()
    {
        EngineLog.DrainPosted();
        EngineLog.LineWritten += Record;
        try
        {
            var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
            {
                for (int i = 0; i < 200; i++) EngineLog.Post(LogLevel.Error, $"t{t} {i}");
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            Assert.Empty(lines);
            Assert.Equal(800, EngineLog.PostedPending);
            EngineLog.DrainPosted();
        }
        finally { EngineLog.LineWritten -= Record; }

        Assert.Equal(800, lines.Count);
        Assert.All(lines, l => Assert.Equal(Environment.CurrentManagedThreadId, l.thread));
        for (int t = 0; t < 4; t++)
        {
            string prefix = $"t{t} ";
            Assert.Equal(Enumerable.Range(0, 200).Select(i => prefix + i), lines.Where(l => l.text.StartsWith(prefix)).Select(l => l.text));
        }
        Assert.Equal(0, EngineLog.PostedPending);
    }

    [Fact]
    public void Posting_past_the_capacity_drops_the_rest_and_the_drain_says_how_many()
    {
        EngineLog.DrainPosted();
        EngineLog.LineWritten += Record;
        try
        {
            for (int i = 0; i < EngineLog.PostedCapacity + 10; i++) EngineLog.Post(LogLevel.Warning, i);
            Assert.Equal(EngineLog.PostedCapacity, EngineLog.PostedPending);
            EngineLog.DrainPosted();
        }
        finally { EngineLog.LineWritten -= Record; }
        Assert.Equal(EngineLog.PostedCapacity + 1, lines.Count);
        Assert.Equal((EngineLog.PostedCapacity - 1).ToString(), lines[^2].text);
        Assert.Contains("10 log lines posted from other threads were dropped", lines[^1].text);
    }

    [Fact]
    public void The_filter_applies_when_drained_and_past_filter_lines_leave_it_as_it_is()
    {
        EngineLog.DrainPosted();
        EngineLog.LineWritten += Record;
        try
        {
            EngineLog.Filter = LogLevel.Warning;
            var worker = new Thread(() =>
            {
                EngineLog.Post(LogLevel.Message, "filtered");
                EngineLog.PostPastFilter(LogLevel.Message, "always");
            });
            worker.Start();
            worker.Join();
            EngineLog.WritePastFilter(LogLevel.Message, "direct");
            EngineLog.DrainPosted();
        }
        finally { EngineLog.LineWritten -= Record; }
        Assert.Equal(["direct", "always"], lines.Select(l => l.text));
        Assert.Equal(LogLevel.Warning, EngineLog.Filter);
    }
}
