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
    public void The_program_s_platform_carries_the_program_s_own_version_whatever_process_hosts_it()
    {
        // Under the test host the entry assembly is the host's, with a version of its own.
        var dir = Directory.CreateTempSubdirectory("zuv-settings-").FullName;
        try
        {
            var platform = new Settings { DataFolder = dir }.CreatePlatform();
            var own = typeof(Settings).Assembly.GetName().Version!;
            Assert.Equal($"{own.Major}.{own.Minor}.{own.Build}", platform.AppVersion);
            Assert.StartsWith("Zuv " + platform.AppVersion, CommandLine.Version);
        }
        finally { Directory.Delete(dir, recursive: true); }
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

public class HttpSettingsTests
{
    [Theory]
    [InlineData("1e308", "1e308", 86400.0, null)]
    [InlineData("0", "512", 60.0, "HttpIdleTimeoutSeconds refused, 60 s kept: The HTTP idle time-out must be a positive finite number of seconds, not 0.")]
    [InlineData("-3", "512", 60.0, "HttpIdleTimeoutSeconds refused, 60 s kept: The HTTP idle time-out must be a positive finite number of seconds, not -3.")]
    [InlineData("30", "0", 30.0, "HttpMaxBodyMegabytes refused, 536870912 bytes kept: the limit must be a positive finite number of megabytes, not 0.")]
    public void Http_settings_are_clamped_or_refused_with_a_reason(string idle, string megabytes, double idleApplied, string? refused)
    {
        var savedIdle = Zuv.Engine.Net.WebRequest.IdleTimeout;
        var savedLimit = Zuv.Engine.Net.WebRequest.MaxBodyBytes;
        try
        {
            Zuv.Engine.Net.WebRequest.IdleTimeout = TimeSpan.FromSeconds(60);
            Zuv.Engine.Net.WebRequest.MaxBodyBytes = Zuv.Engine.Net.WebRequest.DefaultMaxBodyBytes;
            var dir = Directory.CreateTempSubdirectory("zuv-settings-").FullName;
            var settings = Settings.From(Settings.Build(new[] { "--Zuv:HttpIdleTimeoutSeconds=" + idle, "--Zuv:HttpMaxBodyMegabytes=" + megabytes }, dir));
            Directory.Delete(dir);
            settings.Apply();
            Assert.Equal(idleApplied, Zuv.Engine.Net.WebRequest.IdleTimeout.TotalSeconds);
            if (refused is null) Assert.Empty(settings.Refused);
            else Assert.Equal(refused, Assert.Single(settings.Refused));
            if (megabytes == "1e308") Assert.Equal(long.MaxValue, Zuv.Engine.Net.WebRequest.MaxBodyBytes);
        }
        finally
        {
            Zuv.Engine.Net.WebRequest.IdleTimeout = savedIdle;
            Zuv.Engine.Net.WebRequest.MaxBodyBytes = savedLimit;
        }
    }
}
