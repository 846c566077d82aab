using Engine.Core;
using Engine.Prefs;
using Xunit;

namespace Engine.Tests.Core;

public class UserDataTests
{
    [Fact]
    public void Overridden_root_holds_the_folders_and_the_preferences_file()
    {
        string before = UserData.Root, name = UserData.ApplicationName;
        string dir = Path.Combine(Path.GetTempPath(), "userdata-" + Guid.NewGuid().ToString("N"));
        try
        {
            UserData.Root = dir;
            PlayerPrefs.FilePath = null;
            string logs = UserData.Folder("logs");
            Assert.True(Directory.Exists(logs));
            Assert.Equal(Path.Combine(dir, "logs"), logs);
            Assert.Equal(Path.Combine(dir, "prefs.json"), PlayerPrefs.FilePath);
            UserData.Root = "";
            UserData.ApplicationName = "SomeGame";
            Assert.Equal("SomeGame", Path.GetFileName(UserData.Root));
            UserData.Root = dir;
            UserData.ApplicationName = "Other";
            Assert.Equal(dir, UserData.Root);
        }
        finally
        {
            UserData.ApplicationName = name;
            UserData.Root = before;
            PlayerPrefs.FilePath = null;
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    public void An_application_name_that_is_not_a_plain_folder_name_is_refused(string name)
    {
        string before = UserData.ApplicationName;
        var e = Assert.Throws<ArgumentException>(() => UserData.ApplicationName = name);
        Assert.Contains("cannot name a folder", e.Message);
        Assert.Equal(before, UserData.ApplicationName);
    }
}
