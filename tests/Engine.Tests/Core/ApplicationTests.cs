using Engine.Core;
using Engine.Scene;
using Engine.Tests.Support;
using Xunit;

namespace Engine.Tests.Core;

public class ApplicationTests : EngineTest
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "openurl-" + Guid.NewGuid().ToString("N"));
    private readonly string _record;
    private readonly string _savedOpener = Application.urlOpener;

    public ApplicationTests()
    {
        Directory.CreateDirectory(_dir);
        _record = Path.Combine(_dir, "argv.txt");
        string script = Path.Combine(_dir, "opener.sh");
        File.WriteAllText(script, "#!/bin/sh\nout='" + _record + "'\n{ echo \"$#\"; for a in \"$@\"; do printf '[%s]\\n' \"$a\"; done; } > \"$out.part\"\nmv \"$out.part\" \"$out\"\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Application.urlOpener = script;
    }

    public override void Dispose()
    {
        Application.urlOpener = _savedOpener;
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
        base.Dispose();
    }

    private string[] Recorded()
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(_record) && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.True(File.Exists(_record), "the opener did not run");
        return File.ReadAllLines(_record);
    }

    [Theory]
    [InlineData("https://example.com/store?id=1&x=2", "https://example.com/store?id=1&x=2")]
    [InlineData("http://example.com/a b;$(touch pwned)`id`'\"", "http://example.com/a%20b;$(touch%20pwned)%60id%60'%22")]
    public void Url_goes_to_the_opener_as_one_argument_never_through_a_shell(string url, string passed)
    {
        Assert.True(Application.OpenURL(url));
        Assert.Equal(new[] { "1", "[" + passed + "]" }, Recorded());
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("smb://host/share")]
    [InlineData("-x http://example.com")]
    [InlineData("")]
    [InlineData(null)]
    public void Other_schemes_are_refused_without_starting_anything(string url)
    {
        Assert.False(Application.OpenURL(url));
        Thread.Sleep(50);
        Assert.False(File.Exists(_record));
        Assert.Contains(warnings, w => w.Contains("OpenURL refused"));
    }

    [Fact]
    public void Missing_opener_is_a_logged_failure()
    {
        Application.urlOpener = Path.Combine(_dir, "no-such-opener");
        Assert.False(Application.OpenURL("https://example.com/"));
        Assert.Contains(warnings, w => w.Contains("OpenURL"));
    }

    [Fact]
    public void Quit_tells_components_and_listeners_once_and_ends_the_loop()
    {
        var p = new GameObject("p").AddComponent<Probe>();
        var off = new GameObject("off");
        off.AddComponent<Probe>();
        off.SetActive(false);
        int heard = 0;
        Application.quitting += () => heard++;
        Probe.Take();
        Application.Quit();
        Application.Quit();
        Assert.Equal(1, heard);
        Assert.Equal(new[] { "p.Quit" }, Probe.Take());
        Assert.True(Application.IsQuitting);
        Assert.Equal(0, loop.Run(10));
    }

    [Fact]
    public void Pause_and_resume_reach_enabled_components_and_listeners()
    {
        var p = new GameObject("p").AddComponent<Probe>();
        var disabled = new GameObject("disabled").AddComponent<Probe>();
        disabled.enabled = false;
        var seen = new List<bool>();
        Application.paused += seen.Add;
        Probe.Take();
        Application.SetPaused(true);
        Application.SetPaused(false);
        Assert.Equal(new[] { "p.Pause", "p.Resume" }, Probe.Take());
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void Platform_identity_is_desktop_and_the_safe_area_follows_simulated_insets()
    {
        Assert.False(Application.isAndroidPlatform);
        Screen.SetSize(1280, 720);
        Assert.Equal(new Rect(0, 0, 1280, 720), Screen.safeArea);
        Screen.simulatedInsets = (40, 10, 20, 0);
        try { Assert.Equal(new Rect(40, 0, 1220, 710), Screen.safeArea); }
        finally { Screen.simulatedInsets = default; }
    }
}
