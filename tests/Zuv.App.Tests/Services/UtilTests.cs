using App.Main;
using Zuv.Engine.Device;

namespace Zuv.App.Tests.Services;

public class UtilTests
{
    [Theory]
    [InlineData("1.2", "1.2.0", 0)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("01.2", "1.2", 0)]
    [InlineData("2", "10", -1)]
    [InlineData("1.2.3", "1.2.4", -1)]
    [InlineData(" 1 .+2", "1.2", 0)]
    [InlineData("1.0.0.1", "1", 1)]
    [InlineData("-1", "0", -1)]
    public void CompareVersion_compares_parts_as_numbers(string a, string b, int expected)
    {
        Assert.Equal(expected, Util.CompareVersion(a, b));
        Assert.Equal(-expected, Util.CompareVersion(b, a));
    }

    [Theory]
    [InlineData("1.2b", typeof(FormatException))]
    [InlineData("1..2", typeof(FormatException))]
    [InlineData("1.2.", typeof(FormatException))]
    [InlineData("", typeof(FormatException))]
    [InlineData("1.2147483648", typeof(OverflowException))]
    [InlineData(null, typeof(ArgumentNullException))]
    public void CompareVersion_raises_on_parts_that_are_not_integers(string? a, Type error)
    {
        Assert.Throws(error, () => Util.CompareVersion(a, "1.0"));
    }

    [Theory]
    [InlineData("https://h/cl-app-config/zuv/v2/appconfig.json", "https://h/cl-app-config/zuv/v2/appconfig.json?t=20261226093005")]
    [InlineData("https://h/a?x=1", "https://h/a?x=1?t=20261226093005")]
    public void AddTimestampParam_appends_the_local_time(string url, string expected)
    {
        var saved = Platform.Clock;
        Platform.Clock = new FixedClock(new DateTime(2026, 12, 26, 9, 30, 5));
        try { Assert.Equal(expected, Util.AddTimestampParam(url)); }
        finally { Platform.Clock = saved; }
    }

    [Theory]
    [InlineData(0f, 0.93f)]
    [InlineData(5f, 0.48f)]
    [InlineData(7f, 0.3f)]
    [InlineData(10f, 0.03f)]
    [InlineData(10.3f, 0.003f)]
    [InlineData(10.34f, 0.01f)]   // just above 10 1/3: cut to 0.01
    [InlineData(10.33f, 0.0003f)] // just below: close to zero
    [InlineData(11f, 0.01f)]
    [InlineData(float.NaN, 0.3f)]
    [InlineData(float.PositiveInfinity, 0.3f)]
    public void CANVAS_MOVE_DURATION_follows_the_speed(float speed, float seconds)
    {
        Assert.Equal(seconds, AppConfig.CANVAS_MOVE_DURATION(speed), 4);
    }

    [Fact]
    public void Cache_root_is_zuvmerol_in_the_data_folder_and_deleting_it_is_safe_when_absent()
    {
        var saved = Platform.DataFolder;
        var dir = Directory.CreateTempSubdirectory("zuv-cache-").FullName;
        try
        {
            Platform.DataFolder = dir;
            Assert.Equal(Path.Combine(dir, "zuvmerol"), FileHelper.GetCacheRootPath());
            Assert.False(Directory.Exists(FileHelper.GetCacheRootPath()));
            FileHelper.DeleteAllCache();

            var file = Path.Combine(dir, "zuvmerol", "t1", "a.png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "x");
            File.WriteAllText(Path.Combine(dir, "keep.txt"), "y");
            FileHelper.DeleteAllCache();
            Assert.False(Directory.Exists(FileHelper.GetCacheRootPath()));
            Assert.True(File.Exists(Path.Combine(dir, "keep.txt")));
        }
        finally
        {
            Platform.DataFolder = saved;
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    public void IsOnline_counts_any_reachable_network(NetworkReachability reach, bool online)
    {
        var saved = Platform.Reachability;
        Platform.Reachability = () => reach;
        try { Assert.Equal(online, Util.IsOnline()); }
        finally { Platform.Reachability = saved; }
    }

    [Fact]
    public void The_configuration_host_is_masked_in_logged_urls()
    {
        var saved = AppConfig.APP_CONFIG_URL;
        AppConfig.APP_CONFIG_URL = "https://config.example:8443/cl-app-config/zuv/v2/appconfig.json";
        try
        {
            Assert.Equal("https://(config host)/cl-app-config/zuv/v2/appconfig.json?t=***", AppConfig.UrlForLog(AppConfig.APP_CONFIG_URL + "?t=1"));
            Assert.Equal("https://(config host)/x", AppConfig.UrlForLog("https://user:pw@config.example/x"));
            Assert.Equal("https://cdn.example/a.png", AppConfig.UrlForLog("https://cdn.example/a.png"));
        }
        finally { AppConfig.APP_CONFIG_URL = saved; }
    }
}

public class UrlMaskTests
{
    [Theory]
    [InlineData("https://cdn.example/a.png", "https://cdn.example/a.png")]
    [InlineData("https://user:secret@cdn.example:8080/a.png", "https://***@cdn.example:8080/a.png")]
    [InlineData("http://cdn.example/a.png?token=abc&sig=x%20y", "http://cdn.example/a.png?token=***&sig=***")]
    [InlineData("http://cdn.example/a?flag&=v&", "http://cdn.example/a?***&=***&")]
    [InlineData("http://u@cdn.example/p@q?k=v#frag", "http://***@cdn.example/p@q?k=***#frag")]
    [InlineData("not a url?key=secret", "not a url?key=***")]
    public void User_information_and_query_values_never_reach_the_log(string url, string logged)
    {
        Assert.Equal(logged, Zuv.Engine.Net.UrlMask.ForLog(url));
        Assert.Equal(logged, AppConfig.UrlForLog(url));
    }
}

sealed class FixedClock(DateTime local) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(local, TimeSpan.Zero);
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}
