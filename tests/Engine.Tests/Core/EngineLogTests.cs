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
