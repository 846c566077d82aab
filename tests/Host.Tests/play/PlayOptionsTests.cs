using Xunit;

namespace Host.Tests.play;

public class PlayOptionsTests
{
    [Fact]
    public void Play_and_watch_options_are_read()
    {
        var o = HostOptions.Parse(new[] { "--play", "a.play", "--watch", "sample/content", "--watch-build", "scripts/build-content.sh", "--headless" });
        Assert.Equal(("a.play", "sample/content", "scripts/build-content.sh", true), (o.PlayFile, o.WatchFolder, o.WatchBuildCommand, o.Headless));
    }

    [Theory]
    [InlineData(new[] { "--play" }, "--play needs a value")]
    [InlineData(new[] { "--watch" }, "--watch needs a value")]
    [InlineData(new[] { "--watch-build", "make" }, "--watch-build needs --watch DIR")]
    public void Incomplete_options_are_refused(string[] args, string message) =>
        Assert.Contains(message, Assert.Throws<ArgumentException>(() => HostOptions.Parse(args)).Message);

    [Fact]
    public void A_watched_folder_must_exist_and_a_step_file_must_read()
    {
        Assert.Contains("no folder", Assert.Throws<InvalidDataException>(() => PlayRegistration.Prepare(null, "/nonexistent/content", null)).Message);
        Assert.Contains("cannot read", Assert.Throws<InvalidDataException>(() => PlayRegistration.Prepare("/nonexistent/a.play", null, null)).Message);
    }
}
