using Engine.Core;
using Engine.Prefs;
using Xunit;

namespace Engine.Tests.Core;

public class UserDataTests
{
    [Fact]
    public void Overridden_root_holds_the_folders_and_the_preferences_file()
    {
        string before = UserData.Root;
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
            Assert.EndsWith("ThreeKingdomsHost", UserData.Root);
        }
        finally
        {
            UserData.Root = before;
            PlayerPrefs.FilePath = null;
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
