/*
 * Checks how settings travel from the settings file and command line into a Settings object, and
 * from there into the static app configuration or a new device platform. Two tables drive most of
 * it: Table holds what the user sees of a setting and what its text reads as, World holds what a
 * platform made from it ends up with. Their rows go through One, which builds a configuration
 * holding a single setting, so a failure points at that setting alone. Further tests tie Table to
 * SettingsTable.All and the shipped appsettings.json to the same records, so help, checks,
 * defaults and file have to change together.
 */
using System.Globalization;
using App.Main;
using Microsoft.Extensions.Configuration;
using Zuv.Desktop;
using Zuv.Engine.Device;

namespace Zuv.Desktop.Tests;

public class SettingsTests
{
    /// <summary>
    /// The file and the arguments disagree on AccessKey (a against b) and Reachability (lan against
    /// none), while ConfigUrl and DataFolder are only in the file. The asserts therefore show both
    /// that the command line wins and that a value it leaves out still comes from the file.
    /// </summary>
    [Fact]
    public void The_command_line_overrides_the_file_and_the_values_reach_the_app()
    {
        var dir = Directory.CreateTempSubdirectory("zuv-settings-").FullName;
        // Apply writes to static state that outlives this test, so the platform's data folder and
        // reachability are kept here and put back in the finally block, even when an assert fails.
        var savedData = Platform.DataFolder;
        var savedReach = Platform.Reachability;
        try
        {
            // Backslashes in the folder path are doubled because JSON reads a single one as the
            // start of an escape.
            File.WriteAllText(Path.Combine(dir, "appsettings.json"),
                "{\"Zuv\":{\"ConfigUrl\":\"https://file.example/cl-app-config/zuv/v2/appconfig.json\",\"AccessKey\":\"a\",\"Reachability\":\"lan\",\"DataFolder\":\"" + dir.Replace("\\", "\\\\") + "\"}}");
            var settings = Settings.From(Settings.Build(new[] { "--Zuv:AccessKey=b", "--Zuv:Reachability=none", "--Zuv:Demo=false" }, dir));
            settings.Apply();
            Assert.False(settings.Demo);
            Assert.Equal("https://file.example/cl-app-config/zuv/v2/appconfig.json", AppConfig.APP_CONFIG_URL);
            Assert.Equal("b", AppConfig.VF_ACCESS_KEY);
            Assert.Equal(dir, Platform.DataFolder);
            // Offline because of the command line's none; the file's lan would have been a
            // network.
            Assert.False(Util.IsOnline());
            // The text form of the settings must not give away the configured URL, not even its
            // host.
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

    /// <summary>
    /// CreatePlatform is used without Apply, so there is no static state to put back, only the
    /// folder to delete.
    /// </summary>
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

    /// <summary>
    /// Serves two purposes in the table: an existing font for FontPath to accept, and an existing
    /// file for DataFolder and PicturesFolder to refuse as a folder. Those rows need the font
    /// installed at this path.
    /// </summary>
    const string Font = "/usr/share/fonts/opentype/ipafont-gothic/ipag.ttf";

    /// <summary>Every setting as the user meets it: its default as --help shows it, what it accepts,
    /// a value it takes and what that reads as, and one it refuses (null: it takes any text).</summary>
    public static TheoryData<string, string, string, string, object, string?> Table => new()
    {
        { "Demo", "true", "true or false", "false", false, "yes" },
        { "DemoPort", "8088", "a whole number from 1 to 65535", "9000", 9000, "0" },
        { "ConfigUrl", "", "an http or https URL", "https://file.example/appconfig.json", "https://file.example/appconfig.json", "ftp://host/appconfig.json" },
        { "AccessKey", "", "any text", "access", "access", null },
        { "SecretKey", "", "any text", "secret", "secret", null },
        { "AesKey", "", "any text", "key", "key", null },
        { "AesIv", "", "any text", "iv", "iv", null },
        { "DataFolder", "$XDG_DATA_HOME/zuv", "a folder path (not a file)", "/tmp/zuv-data", "/tmp/zuv-data", Font },
        { "Language", "from LC_ALL, LC_MESSAGES or LANG", "any text", "ja", "ja", null },
        { "Reachability", "", "none, mobile or lan", "Mobile", "Mobile", "wifi" },
        { "WifiSsid", "", "any text", "Lobby", "Lobby", null },
        { "WifiBssid", "", "any text", "12:34:56:78:9a:bc", "12:34:56:78:9a:bc", null },
        { "HttpIdleTimeoutSeconds", "60", "a number of seconds above 0", "2.5", 2.5, "0" },
        { "HttpMaxBodyMegabytes", "512", "a number of megabytes above 0", "0.5", 0.5, "-1" },
        { "HttpMaxDocumentMegabytes", "8", "a number of megabytes above 0", "2", 2.0, "0" },
        { "HttpMaxPictureMegabytes", "32", "a number of megabytes above 0", "64", 64.0, "NaN" },
        { "HttpDocumentDeadlineSeconds", "90", "a number of seconds above 0", "30", 30.0, "-Infinity" },
        { "PermissionPolicy", "Ask", "Ask, Granted, Denied, DeniedForGood", "granted", PermissionPolicy.Granted, "Maybe" },
        { "PicturesFolder", "the desktop's Pictures folder", "a folder path (not a file)", "/tmp/zuv-pictures", "/tmp/zuv-pictures", Font },
        { "WindowWidth", "phone-shaped, fitted to the screen", "a whole number from 100 to 10000", "800", 800, "99" },
        { "WindowHeight", "at most 90% of the screen", "a whole number from 100 to 10000", "600", 600, "10001" },
        { "FontPath", "", "the path of an existing font file", Font, Font, "/no/such/font.ttf" },
        { "Frames", "0", "a whole number, 0 or more", "3", 3, "-1" },
        { "Screenshot", "", "a .png, .jpg or .bmp file (or .jpeg) in a folder that can be written", "shot.png", "shot.png", "shot.tiff" },
        { "TerminalLogLevel", "Warning", "Info, Warning or Error", "error", Zuv.Engine.Logging.LogLevel.Error, "Debug" },
        { "LookAt", "", "N or N@S (N from 1, S seconds from 0)", "2@1.5", "2@1.5", "0" },
    };

    /// <summary>
    /// The key is the section and the name, as in Zuv:DemoPort. Nothing else is in the
    /// configuration, so other settings stay at their defaults and cannot cause the problem being
    /// tested.
    /// </summary>
    static IConfiguration One(string name, string value)
        => new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [$"{Settings.Section}:{name}"] = value }).Build();

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_settings_default_check_reading_and_help_lines_come_from_its_one_record(
        string name, string defaultText, string accepts, string good, object read, string? bad)
    {
        var record = SettingsTable.Find(name);
        Assert.NotNull(record);
        Assert.Equal((defaultText, accepts), (record.DefaultText, record.Accepts));
        // Not given: the record's default.
        Assert.Equal(record.DefaultValue, new Settings().ValueOf(record));

        // Read reports a refused value through problem, where null means accepted.
        var settings = SettingsTable.Read(One(name, good), out var problem);
        Assert.Null(problem);
        // Both sides are boxed, so the type counts as well as the number: the rows write 2.0 for a
        // size in megabytes but 9000 for the port.
        Assert.Equal(read, settings.ValueOf(record));

        // A setting that takes any text is tried with 202 characters including a space and a
        // non-ASCII letter. Otherwise the whole message is compared, for example "Bad setting
        // Zuv:DemoPort=0: accepted values: a whole number from 1 to 65535."
        if (bad is null) Assert.True(record.Accepted(new string('x', 200) + " ü"));
        else Assert.Equal($"Bad setting Zuv:{name}={bad}: accepted values: {accepts}.", SettingsTable.Problem(One(name, bad)));

        var help = CommandLine.Help("/data", "/data/zuvmerol", "/data/zuv.log").Split(Environment.NewLine);
        // The space after the name keeps Demo from matching the line of DemoPort.
        int at = Array.FindIndex(help, l => l.StartsWith("  --" + name + " ", StringComparison.Ordinal));
        Assert.True(at >= 0, "--help has no line for " + name);
        Assert.EndsWith(" " + record.Meaning, help[at]);
        // The accepted values must be on the line right after the setting's own. An empty default
        // is spelled out, so AccessKey reads "accepts any text; default empty".
        Assert.Equal($"accepts {accepts}; default {(defaultText.Length == 0 ? "empty" : defaultText)}", help[at + 1].Trim());
    }

    /// <summary>
    /// Order counts as well as names. A setting added to SettingsTable.All without a row in Table
    /// fails here, which keeps the theory above covering all of them.
    /// </summary>
    [Fact]
    public void The_table_of_cases_above_names_every_setting_in_the_order_of_help()
        => Assert.Equal(Table.Select(row => (string)row[0]), SettingsTable.All.Select(s => s.Name));

    [Fact]
    public void The_shipped_settings_file_holds_the_defaults_of_the_records()
    {
        // The file is looked for beside the assembly that declares Settings, and a missing one
        // throws instead of passing as all defaults.
        var dir = Path.GetDirectoryName(typeof(Settings).Assembly.Location)!;
        var file = new ConfigurationBuilder().SetBasePath(dir).AddJsonFile("appsettings.json", optional: false).Build();
        var shipped = Settings.From(file);
        foreach (var record in SettingsTable.All)
            Assert.True(Equals(record.DefaultValue, shipped.ValueOf(record)), $"appsettings.json gives {record.Name}={shipped.ValueOf(record)}, its default is {record.DefaultValue}");
    }

    /// <summary>Settings that have a place in the world: the value given and what the world's platform then holds.</summary>
    public static TheoryData<string, string?, Func<DevicePlatform, object?>, object?> World => new()
    {
        { "HttpIdleTimeoutSeconds", null, p => p.HttpIdleTimeout, TimeSpan.FromSeconds(60) },
        { "HttpIdleTimeoutSeconds", "2.5", p => p.HttpIdleTimeout, TimeSpan.FromSeconds(2.5) },
        { "HttpIdleTimeoutSeconds", "1e308", p => p.HttpIdleTimeout, TimeSpan.FromDays(1) },
        { "HttpMaxBodyMegabytes", null, p => p.HttpMaxBodyBytes, 512L * 1024 * 1024 },
        { "HttpMaxBodyMegabytes", "0.5", p => p.HttpMaxBodyBytes, 512L * 1024 },
        { "HttpMaxBodyMegabytes", "1e308", p => p.HttpMaxBodyBytes, long.MaxValue },
        { "HttpMaxDocumentMegabytes", null, p => p.HttpMaxDocumentBytes, 8L * 1024 * 1024 },
        { "HttpMaxDocumentMegabytes", "0.25", p => p.HttpMaxDocumentBytes, 256L * 1024 },
        { "HttpMaxPictureMegabytes", null, p => p.HttpMaxPictureBytes, 32L * 1024 * 1024 },
        { "HttpMaxPictureMegabytes", "1e308", p => p.HttpMaxPictureBytes, long.MaxValue },
        { "HttpDocumentDeadlineSeconds", null, p => p.HttpDocumentDeadline, TimeSpan.FromSeconds(90) },
        { "HttpDocumentDeadlineSeconds", "0.5", p => p.HttpDocumentDeadline, TimeSpan.FromSeconds(0.5) },
        { "HttpDocumentDeadlineSeconds", "1e308", p => p.HttpDocumentDeadline, TimeSpan.FromDays(1) },
        { "PermissionPolicy", null, p => p.PermissionPolicy, PermissionPolicy.Ask },
        { "PermissionPolicy", "deniedforgood", p => p.PermissionPolicy, PermissionPolicy.DeniedForGood },
        { "PicturesFolder", "/tmp/zuv-pictures", p => p.PicturesFolderOverride, "/tmp/zuv-pictures" },
        { "Language", " ja ", p => p.SystemLanguage, "ja" },
        { "WifiBssid", "12:34:56:78:9a:bc", p => p.WiFiBssidOverride, "12:34:56:78:9a:bc" },
        { "Reachability", "mobile", p => p.Reachability(), NetworkReachability.ReachableViaCarrierDataNetwork },
    };

    /// <summary>
    /// Values too large for the platform's type are capped, not refused: 1e308 seconds becomes one
    /// day and 1e308 megabytes becomes long.MaxValue. Fractions are kept, so 0.5 megabytes is
    /// 524288 bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(World))]
    public void A_setting_reaches_the_worlds_platform_and_one_not_given_leaves_the_platforms_own_default(
        string name, string? value, Func<DevicePlatform, object?> held, object? expected)
    {
        var settings = value is null ? new Settings() : Settings.From(One(name, value));
        Assert.Equal(expected, held(settings.CreatePlatform()));
        // With no value given, a bare platform must hold the same, so a default changed in the
        // settings or in DevicePlatform alone fails here.
        if (value is null) Assert.Equal(expected, held(new DevicePlatform()));
    }

    /// <summary>
    /// Infinity is above 0 and still refused, while the huge but finite 1e308 is accepted and
    /// capped in the World rows.
    /// </summary>
    [Theory]
    [InlineData("0", "Bad setting Zuv:HttpIdleTimeoutSeconds=0: accepted values: a number of seconds above 0.")]
    [InlineData("-3", "Bad setting Zuv:HttpIdleTimeoutSeconds=-3: accepted values: a number of seconds above 0.")]
    [InlineData("Infinity", "Bad setting Zuv:HttpIdleTimeoutSeconds=Infinity: accepted values: a number of seconds above 0.")]
    public void A_bad_idle_time_out_is_refused_when_read_with_its_one_line(string idle, string line)
    {
        var e = Assert.Throws<ArgumentException>(() => Settings.From(One("HttpIdleTimeoutSeconds", idle)));
        // Only the start is compared, which leaves room for text after the line in the exception's
        // message.
        Assert.StartsWith(line, e.Message);
    }
}
