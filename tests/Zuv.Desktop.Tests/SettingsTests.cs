using App.Main;
using Microsoft.Extensions.Configuration;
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

    [Fact]
    public void Every_setting_is_bound_from_the_configuration()
    {
        // The binding is generated at build time and leaves out what it cannot set: a new setting that
        // is not bound shows here rather than as a setting that silently does nothing.
        var props = typeof(Settings).GetProperties().Where(p => p.CanWrite).ToList();
        var values = new Dictionary<string, string?>();
        var expected = new Dictionary<string, object>();
        int n = 7;
        foreach (var p in props)
        {
            object v = p.PropertyType switch
            {
                var t when t == typeof(string) => "value " + n,
                var t when t == typeof(int) => 1000 + n,
                var t when t == typeof(double) => 0.5 + n,
                var t when t == typeof(bool) => !(bool)p.GetValue(new Settings())!,
                var t when t.IsEnum => Enum.GetValues(t).Cast<object>().Last(),
                var t => throw new InvalidOperationException($"Settings.{p.Name}: add a value of {t.Name} to this test"),
            };
            n++;
            expected[p.Name] = v;
            values[$"{Settings.Section}:{p.Name}"] = Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture);
        }
        var config = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        var settings = Settings.From(config);
        foreach (var p in props) Assert.True(Equals(expected[p.Name], p.GetValue(settings)), $"Settings.{p.Name} is not bound from the configuration");
    }
}
