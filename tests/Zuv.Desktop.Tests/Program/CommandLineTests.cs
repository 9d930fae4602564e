using Microsoft.Extensions.Configuration;

namespace Zuv.Desktop.Tests.Program;

/// <summary>The command line as a user meets it: the real program, started without a display.</summary>
public sealed class CommandLineTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("zuv-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null };

    public static TheoryData<string[], string, string> BadSettings => new()
    {
        { ["--Zuv:Frames=abc"], "Zuv:Frames=abc", "a whole number, 0 or more" },
        { ["--Frames=-1"], "Zuv:Frames=-1", "a whole number, 0 or more" },
        { ["--WindowHeight=-5"], "Zuv:WindowHeight=-5", "from 100 to 10000" },
        { ["--WindowWidth", "10001"], "Zuv:WindowWidth=10001", "from 100 to 10000" },
        { ["--WindowWidth=99"], "Zuv:WindowWidth=99", "from 100 to 10000" },
        { ["--DemoPort=0"], "Zuv:DemoPort=0", "from 1 to 65535" },
        { ["--DemoPort=65536"], "Zuv:DemoPort=65536", "from 1 to 65535" },
        { ["--Zuv:DemoPort=eighty"], "Zuv:DemoPort=eighty", "from 1 to 65535" },
        { ["--PermissionPolicy=Maybe"], "Zuv:PermissionPolicy=Maybe", "Ask, Granted, Denied, DeniedForGood" },
        { ["--Reachability=wifi"], "Zuv:Reachability=wifi", "none, mobile or lan" },
        { ["--Demo=yes"], "Zuv:Demo=yes", "true or false" },
        { ["--HttpIdleTimeoutSeconds=0"], "Zuv:HttpIdleTimeoutSeconds=0", "above 0" },
        { ["--HttpMaxBodyMegabytes=-1"], "Zuv:HttpMaxBodyMegabytes=-1", "a number of megabytes above 0" },
        { ["--ConfigUrl=ftp://host/appconfig.json"], "Zuv:ConfigUrl=ftp://host/appconfig.json", "an http or https URL" },
        { ["--Zuv:ConfigUrl=ftp://u:PASSW@host/x?key=KEY"], "Zuv:ConfigUrl=ftp://***@host/x?key=***", "an http or https URL" },
        { ["--HttpMaxDocumentMegabytes=0"], "Zuv:HttpMaxDocumentMegabytes=0", "a number of megabytes above 0" },
        { ["--HttpMaxPictureMegabytes=NaN"], "Zuv:HttpMaxPictureMegabytes=NaN", "a number of megabytes above 0" },
        { ["--HttpDocumentDeadlineSeconds=-2"], "Zuv:HttpDocumentDeadlineSeconds=-2", "a number of seconds above 0" },
        { ["--Zuv:Colour=red"], "Zuv:Colour", "known settings: Demo, DemoPort" },
        { ["--Frames"], "Frames needs a value", "a whole number, 0 or more" },
        { ["--Frames", "--Demo"], "Frames needs a value", "a whole number, 0 or more" },
        { ["poster"], "Unknown argument poster", "--Name=value" },
        { ["--LookAt=0"], "Zuv:LookAt=0", "N or N@S" },
        { ["--LookAt", "1@soon"], "Zuv:LookAt=1@soon", "N or N@S" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_bad_setting_gives_one_line_naming_it_and_what_it_accepts_and_exit_code_2(string[] args, string names, string accepts)
    {
        var r = ProgramProcess.Run(args, NoDisplay);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.ErrLines);
        Assert.Contains(names, line);
        Assert.Contains(accepts, line);
        Assert.DoesNotContain("PASSW", line);
        Assert.Empty(r.Out);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_and_an_unknown_key_in_the_environment_are_refused()
    {
        var file = Path.Combine(_dir, "data");
        File.WriteAllText(file, "not a folder");
        var r = ProgramProcess.Run(["--DataFolder=" + file], NoDisplay);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal($"Bad setting Zuv:DataFolder={file}: accepted values: a folder path (not a file).", Assert.Single(r.ErrLines));

        var env = new Dictionary<string, string?>(NoDisplay) { ["ZUV__COLOUR"] = "red" };
        r = ProgramProcess.Run([], env);
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("Unknown setting Zuv:COLOUR;", Assert.Single(r.ErrLines));
    }

    /// <summary>Screenshot places that cannot be written, as a path under the test's folder (a leading
    /// "/" keeps the path as it is): each is refused before any window, naming the setting.</summary>
    public static TheoryData<string, string> BadScreenshots => new()
    {
        { "shot", "Zuv:Screenshot=" },
        { "shot.gif", "Zuv:Screenshot=" },
        { "folder.png", "is a folder" },
        { "", "is a folder" },
        { "a-file/shot.png", "is a file" },
        { "/proc/zuv-shot.png", "nothing can be made in /proc" },
    };

    [Theory]
    [MemberData(nameof(BadScreenshots))]
    public void A_screenshot_that_cannot_be_written_is_refused_at_start_in_one_line_with_exit_code_2(string place, string says)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "folder.png"));
        File.WriteAllText(Path.Combine(_dir, "a-file"), "not a folder");
        var path = place.StartsWith('/') ? place : Path.Combine(_dir, place);
        var r = ProgramProcess.Run(["--Frames=3", "--Screenshot=" + path, "--DataFolder=" + Path.Combine(_dir, "data")], NoDisplay);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.ErrLines);
        Assert.StartsWith("Bad setting Zuv:Screenshot=", line);
        Assert.Contains(says, line);
        Assert.Contains(".png, .jpg or .bmp", line);
        Assert.Empty(r.Out);
    }

    /// <summary>Data folders the program cannot write, given as a setting or found from XDG_DATA_HOME (a leading
    /// "/" keeps the path as it is, else it is under the test's folder); root ignores permission bits, so
    /// these are places no user can write.</summary>
    public static TheoryData<string, string, string> UnwritableDataFolders => new()
    {
        { "setting", "/proc/zuv-data", "/proc/zuv-data" },
        { "setting", "a-file/data", "a-file/data" },
        { "XDG_DATA_HOME", "/proc", "/proc/zuv" },
        { "XDG_DATA_HOME", "a-file", "a-file/zuv" },
    };

    [Theory]
    [MemberData(nameof(UnwritableDataFolders))]
    public void A_data_folder_that_cannot_be_written_is_refused_at_start_naming_it_with_exit_code_2(string given, string place, string folder)
    {
        File.WriteAllText(Path.Combine(_dir, "a-file"), "not a folder");
        string Full(string p) => p.StartsWith('/') ? p : Path.Combine(_dir, p);
        var env = new Dictionary<string, string?>(NoDisplay);
        var args = new List<string>();
        if (given == "setting") args.Add("--DataFolder=" + Full(place));
        else env["XDG_DATA_HOME"] = Full(place);
        var r = ProgramProcess.Run(args, env);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.ErrLines);
        Assert.StartsWith($"The data folder {Full(folder)} cannot be written", line);
        Assert.Contains("DataFolder", line[20..]);
        Assert.Empty(r.Out);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_lists_the_settings_keys_and_files_and_needs_no_display(string flag)
    {
        var data = Path.Combine(_dir, "data");
        var r = ProgramProcess.Run([flag, "--DataFolder=" + data], NoDisplay);
        Assert.Equal(0, r.ExitCode);
        Assert.Empty(r.Err);
        foreach (var s in SettingsTable.All)
            Assert.Contains("--" + s.Name + " ", r.Out);
        Assert.Contains("default 8088", r.Out);
        Assert.Contains("Keys in the window:", r.Out);
        Assert.Contains("data   " + data, r.Out);
        Assert.Contains("cache  " + Path.Combine(data, "zuvmerol"), r.Out);
        Assert.Contains("log    " + Path.Combine(data, "zuv.log"), r.Out);
        // Help changes nothing on disk.
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void Version_prints_the_version_and_nothing_else()
    {
        var r = ProgramProcess.Run(["--version"], NoDisplay);
        Assert.Equal(0, r.ExitCode);
        Assert.Matches(@"^Zuv \d+\.\d+\.\d+", Assert.Single(r.OutLines));
    }

    [Fact]
    public void Without_a_display_the_program_says_so_and_exits_2_before_any_window()
    {
        var r = ProgramProcess.Run(["--DataFolder=" + Path.Combine(_dir, "data")], NoDisplay);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("No X display", Assert.Single(r.ErrLines));
    }

    public static TheoryData<string[], string[]> Forms => new()
    {
        { ["--Demo", "--Frames=3"], ["--Zuv:Demo=true", "--Zuv:Frames=3"] },
        { ["--Demo", "false"], ["--Zuv:Demo=false"] },
        { ["--Language", "ja", "--Zuv:Frames", "-1"], ["--Zuv:Language=ja", "--Zuv:Frames=-1"] },
        { ["--zuv:framEs=2"], ["--Zuv:Frames=2"] },
        { ["--Screenshot=a=b.png"], ["--Zuv:Screenshot=a=b.png"] },
        { ["--Demo", "-h"], ["--Zuv:Demo=true"] },
        { ["--LookAt", "1@2"], ["--Zuv:LookAt=1@2"] },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void A_setting_without_a_value_never_takes_the_next_option(string[] args, string[] settings)
    {
        var parsed = CommandLine.Parse(args);
        Assert.Null(parsed.Error);
        Assert.Equal(settings, parsed.Settings);
    }

    [Fact]
    public void Every_named_setting_of_the_program_is_a_view_of_its_record_in_the_table()
    {
        // The table is the only reader of the configuration: a property of the settings that is not
        // a record's view would be neither read, checked nor listed in --help.
        foreach (var p in typeof(Settings).GetProperties().Where(p => p.CanWrite && p.SetMethod!.IsPublic))
        {
            var record = SettingsTable.Find(p.Name);
            Assert.True(record is not null, $"Settings.{p.Name} has no record in the table");
            var settings = new Settings();
            object value = p.PropertyType switch
            {
                var t when t == typeof(string) => "view",
                var t when t == typeof(int) => 123,
                var t when t == typeof(double) => 1.5,
                var t when t == typeof(bool) => !(bool)record.DefaultValue,
                var t when t.IsEnum => Enum.GetValues(t).Cast<object>().Last(),
                var t => throw new InvalidOperationException($"Settings.{p.Name}: add a value of {t.Name} to this test"),
            };
            p.SetValue(settings, value);
            Assert.Equal(value, settings.ValueOf(record));
            Assert.Equal(value, p.GetValue(settings));
            Assert.NotEqual(record.DefaultValue, settings.ValueOf(record));
        }
    }
}
