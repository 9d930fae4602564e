using App.Main;
using Zuv.Desktop;
using Zuv.Engine.Device;

namespace Zuv.Desktop.Tests;

public class SettingsTests
{
    [Fact]
    public void The_command_line_overrides_the_file_and_the_values_reach_the_app()
    {
        var dir = Directory.CreateTempSubdirectory("zuv-settings-").FullName;
        var savedData = Platform.DataFolder;
        var savedReach = Platform.Reachability;
        try
        {
            File.WriteAllText(Path.Combine(dir, "appsettings.json"),
                "{\"Zuv\":{\"ConfigUrl\":\"https://file.example/cl-app-config/zuv/v2/appconfig.json\",\"AccessKey\":\"a\",\"Reachability\":\"lan\",\"DataFolder\":\"" + dir.Replace("\\", "\\\\") + "\"}}");
            var settings = Settings.From(Settings.Build(new[] { "--Zuv:AccessKey=b", "--Zuv:Reachability=none", "--Zuv:Demo=false" }, dir));
            settings.Apply();
            Assert.False(settings.Demo);
            Assert.Equal("https://file.example/cl-app-config/zuv/v2/appconfig.json", AppConfig.APP_CONFIG_URL);
            Assert.Equal("b", AppConfig.VF_ACCESS_KEY);
            Assert.Equal(dir, Platform.DataFolder);
            Assert.False(Util.IsOnline());
            Assert.DoesNotContain("file.example", settings.ToString());
        }
        finally
        {
            Platform.DataFolder = savedData;
            Platform.Reachability = savedReach;
            AppConfig.APP_CONFIG_URL = AppConfig.VF_ACCESS_KEY = "";
            Directory.Delete(dir, recursive: true);
        }
    }
}
