using System.Runtime.Versioning;
using Zuv.Engine.Device;
using Zuv.Engine.Logging;

namespace Zuv.Engine.Tests.Device;

public sealed class ShellTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("zuv-shell-").FullName;
    readonly Func<string, bool> _oldOpener = Shell.Opener;
    readonly List<string> _opened = new();

    public ShellTests() => Shell.Opener = target => { _opened.Add(target); return true; };

    public void Dispose()
    {
        Shell.Opener = _oldOpener;
        Shell.OpenCommand = "xdg-open";
        Shell.CancelQuit();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("https://example.com/help?lang=ja", "https://example.com/help?lang=ja")]
    [InlineData("HTTP://Example.COM", "http://example.com/")]
    [InlineData("  http://127.0.0.1:8080/a b ", "http://127.0.0.1:8080/a%20b")]
    public void Web_addresses_are_handed_to_the_desktop(string url, string handed)
    {
        Assert.True(Shell.OpenUrl(url));
        Assert.Equal([handed], _opened);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("help.html")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=x")]
    [InlineData("ftp://example.com/a")]
    [InlineData("--help")]
    [InlineData("http://")]
    public void Anything_else_is_refused_with_a_warning(string? url)
    {
        using var cap = Log.Capture();
        Assert.False(Shell.OpenUrl(url));
        Assert.Empty(_opened);
        Assert.Single(cap.Warnings);
    }

    [Theory]
    [InlineData("ftp://user:PASSW@example.com/a?key=SECRET")]
    [InlineData("gopher://user:PASSW@example.com/?key=SECRET")]
    public void A_refused_address_is_logged_with_its_secrets_hidden(string url)
    {
        using var cap = Log.Capture();
        Assert.False(Shell.OpenUrl(url));
        var warning = Assert.Single(cap.Warnings);
        Assert.DoesNotContain("PASSW", warning);
        Assert.DoesNotContain("SECRET", warning);
    }

    // The stand-in opener is a shell script.
    [SupportedOSPlatform("linux")]
    [Fact]
    public void The_opener_gets_the_address_as_one_argument_of_its_own()
    {
        var script = Path.Combine(_dir, "opener");
        var args = Path.Combine(_dir, "args");
        File.WriteAllText(script, "#!/bin/sh\nfor a in \"$@\"; do echo \"[$a]\" >> \"" + args + ".part\"; done\nmv \"" + args + ".part\" \"" + args + "\"\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Shell.Opener = _oldOpener;
        Shell.OpenCommand = script;

        Assert.True(Shell.OpenUrl("http://example.com/a;touch${IFS}x$(id)`id`'\"?q=1&r=2"));

        Assert.True(SpinWait.SpinUntil(() => File.Exists(args), TimeSpan.FromSeconds(10)), "the opener never ran");
        Assert.Equal(["[http://example.com/a;touch$%7BIFS%7Dx$(id)%60id%60'%22?q=1&r=2]"], File.ReadAllLines(args));
        Assert.Equal(["args", "opener"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_missing_opener_is_a_warning_and_false()
    {
        Shell.Opener = _oldOpener;
        Shell.OpenCommand = Path.Combine(_dir, "no-such-program");
        using var cap = Log.Capture();
        Assert.False(Shell.OpenUrl("https://example.com/"));
        Assert.Single(cap.Warnings);
    }

    [Fact]
    public void Quitting_sets_the_flag_and_tells_the_host()
    {
        int told = 0;
        void Handler() => told++;
        Shell.QuitRequestedEvent += Handler;
        try
        {
            Assert.False(Shell.QuitRequested);
            Shell.Quit();
            Assert.True(Shell.QuitRequested);
            Assert.Equal(1, told);
        }
        finally { Shell.QuitRequestedEvent -= Handler; }
    }

    [Fact]
    public void Only_existing_files_are_opened()
    {
        var file = Path.Combine(_dir, "photo.png");
        File.WriteAllBytes(file, [1]);
        Assert.True(Shell.OpenFile(file));
        Assert.False(Shell.OpenFile(Path.Combine(_dir, "missing.png")));
        Assert.Equal([file], _opened);
    }
}
