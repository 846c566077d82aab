using Engine.Core;
using System.Diagnostics;
using Engine.Prefs;
using Engine.Tests.Support;
using Xunit;

namespace Engine.Tests.Prefs;

public class PlayerPrefsTests : EngineTest
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, "prefs.json");

    public PlayerPrefsTests()
    {
        Directory.CreateDirectory(_dir);
        PlayerPrefs.FilePath = File_;
    }

    public override void Dispose()
    {
        PlayerPrefs.FilePath = null;
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
        base.Dispose();
    }

    private static void Restart() => PlayerPrefs.Reload();

    [Fact]
    public void Without_a_set_file_the_store_follows_the_user_data_folder()
    {
        PlayerPrefs.FilePath = null;
        try
        {
            UserData.Root = Path.Combine(_dir, "a");
            PlayerPrefs.SetInt("PrivaceAgree", 1);
            Assert.True(PlayerPrefs.Save());
            UserData.Root = Path.Combine(_dir, "b");
            Assert.False(PlayerPrefs.HasKey("PrivaceAgree")); // a new folder never sees the old one's values
            UserData.Root = Path.Combine(_dir, "a");
            Assert.Equal(1, PlayerPrefs.GetInt("PrivaceAgree"));
        }
        finally { UserData.Root = null; }
    }

    [Fact]
    public void Values_keep_their_type_and_survive_a_save_and_reload()
    {
        PlayerPrefs.SetString("name", "关羽 \"quoted\"\n");
        PlayerPrefs.SetInt("level", -42);
        PlayerPrefs.SetFloat("volume", 0.1f);
        PlayerPrefs.SetFloat("big", float.MaxValue);
        PlayerPrefs.Save();
        Restart();
        Assert.Equal("关羽 \"quoted\"\n", PlayerPrefs.GetString("name"));
        Assert.Equal(-42, PlayerPrefs.GetInt("level"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal(float.MaxValue, PlayerPrefs.GetFloat("big"));
        Assert.Equal(7, PlayerPrefs.GetInt("name", 7));
        Assert.Equal("dflt", PlayerPrefs.GetString("level", "dflt"));
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("level", 1.5f));
        Assert.Equal("", PlayerPrefs.GetString("missing"));
        Assert.True(PlayerPrefs.HasKey("level"));
        Assert.False(PlayerPrefs.HasKey("missing"));
        Assert.Throws<ArgumentNullException>(() => PlayerPrefs.SetInt(null, 1));
    }

    [Fact]
    public void Nothing_reaches_the_disk_until_saved_and_deletes_are_saved_too()
    {
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        Restart();
        Assert.False(PlayerPrefs.HasKey("a"));
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.SetInt("b", 2);
        PlayerPrefs.Save();
        PlayerPrefs.DeleteKey("a");
        PlayerPrefs.Save();
        Restart();
        Assert.False(PlayerPrefs.HasKey("a"));
        Assert.Equal(2, PlayerPrefs.GetInt("b"));
        PlayerPrefs.DeleteAll();
        PlayerPrefs.Save();
        Restart();
        Assert.False(PlayerPrefs.HasKey("b"));
    }

    [Fact]
    public void Leftover_temporary_file_is_ignored_and_replaced()
    {
        PlayerPrefs.SetString("k", "good");
        PlayerPrefs.Save();
        File.WriteAllText(File_ + ".tmp", "{ half-writ");
        Restart();
        Assert.Equal("good", PlayerPrefs.GetString("k"));
        PlayerPrefs.SetString("k", "better");
        PlayerPrefs.Save();
        Restart();
        Assert.Equal("better", PlayerPrefs.GetString("k"));
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"k\": 5 }")]
    [InlineData("{ \"k\": { \"t\": \"Int\" } }")]
    public void Corrupt_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(File_, content);
        Restart();
        Assert.False(PlayerPrefs.HasKey("k"));
        Assert.Contains(errors, e => e.StartsWith("PREFS:") && e.Contains(".corrupt"));
        Assert.Equal(content, File.ReadAllText(File_ + ".corrupt"));
        PlayerPrefs.SetInt("fresh", 1);
        PlayerPrefs.Save();
        Restart();
        Assert.Equal(1, PlayerPrefs.GetInt("fresh"));
        Assert.Equal(content, File.ReadAllText(File_ + ".corrupt"));
    }

    [Fact]
    public void Save_that_cannot_write_reports_and_keeps_values_and_the_old_file()
    {
        PlayerPrefs.SetInt("k", 1);
        PlayerPrefs.Save();
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file, not a folder");
        PlayerPrefs.FilePath = Path.Combine(blocker, "prefs.json");
        PlayerPrefs.SetInt("k", 2);
        Assert.False(PlayerPrefs.Save());
        Assert.Contains(errors, e => e.StartsWith("PREFS:"));
        Assert.Equal(2, PlayerPrefs.GetInt("k"));
        PlayerPrefs.FilePath = File_;
        Assert.Equal(1, PlayerPrefs.GetInt("k"));
    }

    [Fact]
    public void Killed_writer_never_loses_the_previous_file()
    {
        string dll = typeof(ChildMain).Assembly.Location;
        for (int round = 0; round < 3; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            psi.ArgumentList.Add("prefs-writer");
            psi.ArgumentList.Add(File_);
            using var child = Process.Start(psi)!;
            try
            {
                var line = child.StandardOutput.ReadLineAsync();
                Assert.True(line.Wait(TimeSpan.FromSeconds(30)), "the writer did not start");
                Assert.Equal("saved", line.Result);
                Thread.Sleep(100 + 50 * round);
            }
            finally
            {
                child.Kill();
                Assert.True(child.WaitForExit(10000));
            }
            Restart();
            int counter = PlayerPrefs.GetInt("counter");
            Assert.True(counter >= 1, $"round {round}: counter {counter}");
            Assert.Equal("value-" + counter, PlayerPrefs.GetString("check"));
            Assert.DoesNotContain(errors, e => e.StartsWith("PREFS:"));
        }
    }
}
