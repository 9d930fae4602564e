using System.Runtime.Versioning;
using Zuv.Engine.Device;

namespace Zuv.Engine.Tests.Device;

/// <summary>The plug-in's sources: settings first, else NetworkManager's client, else nothing.
/// The client here is a small script standing in for nmcli, run as a real process.</summary>
[SupportedOSPlatform("linux")]
public sealed class WiFiSupportTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("zuv-wifi-").FullName;

    public WiFiSupportTests()
    {
        WiFiSupport.SsidOverride = null;
        WiFiSupport.BssidOverride = null;
    }

    public void Dispose()
    {
        WiFiSupport.SsidOverride = null;
        WiFiSupport.BssidOverride = null;
        WiFiSupport.NetworkManagerCommand = "nmcli";
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("no:Cafe:11\\:22\\:33\\:44\\:55\\:66\nyes:Office:AA\\:BB\\:CC\\:DD\\:EE\\:FF\n", "Office", "AA:BB:CC:DD:EE:FF")]
    [InlineData("yes:a\\:b\\\\c:01\\:02\\:03\\:04\\:05\\:06\r\n", "a:b\\c", "01:02:03:04:05:06")]
    [InlineData("yes::01\\:02\\:03\\:04\\:05\\:06\n", "", "01:02:03:04:05:06")]
    public void Terse_output_gives_the_active_network(string terse, string ssid, string bssid)
        => Assert.Equal((ssid, bssid), WiFiSupport.ParseActive(terse));

    [Theory]
    [InlineData("")]
    [InlineData("no:Cafe:11\\:22\\:33\\:44\\:55\\:66\n")]
    [InlineData("yes\n")]
    public void Terse_output_without_an_active_network_gives_none(string terse)
        => Assert.Null(WiFiSupport.ParseActive(terse));

    string FakeClient(string body)
    {
        var path = Path.Combine(_dir, "nmcli");
        File.WriteAllText(path, "#!/bin/sh\nfor a in \"$@\"; do echo \"$a\" >> \"" + _dir + "/args\"; done\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    static WiFiSupport Initialized()
    {
        var support = new WiFiSupport();
        support.initialize(new AppActivity());
        return support;
    }

    [Fact]
    public void NetworkManager_is_asked_with_a_fixed_argument_list()
    {
        WiFiSupport.NetworkManagerCommand = FakeClient("printf 'yes:Office:AA\\\\:BB\\\\:CC\\\\:DD\\\\:EE\\\\:FF\\n'");
        var support = Initialized();
        Assert.Equal(("Office", "AA:BB:CC:DD:EE:FF"), (support.getSSID(), support.getBSSID()));
        var args = File.ReadAllLines(Path.Combine(_dir, "args"));
        Assert.Equal(["-t", "-f", "ACTIVE,SSID,BSSID", "device", "wifi", "list", "--rescan", "no"], args.Take(8));
    }

    [Theory]
    [InlineData("Home", null, "Home", "")]
    [InlineData(null, "aa:bb:cc:dd:ee:ff", "", "aa:bb:cc:dd:ee:ff")]
    [InlineData("Home", "aa:bb:cc:dd:ee:ff", "Home", "aa:bb:cc:dd:ee:ff")]
    public void Settings_win_over_NetworkManager(string? ssid, string? bssid, string wantSsid, string wantBssid)
    {
        WiFiSupport.NetworkManagerCommand = FakeClient("echo 'yes:Office:AA\\:BB\\:CC\\:DD\\:EE\\:FF'");
        WiFiSupport.SsidOverride = ssid;
        WiFiSupport.BssidOverride = bssid;
        var support = Initialized();
        Assert.Equal((wantSsid, wantBssid), (support.getSSID(), support.getBSSID()));
        Assert.False(File.Exists(Path.Combine(_dir, "args")));
    }

    [Theory]
    [InlineData("exit 3")]
    [InlineData("echo 'no:Cafe:11\\:22'")]
    public void A_failing_or_disconnected_NetworkManager_gives_empty_ids(string body)
    {
        WiFiSupport.NetworkManagerCommand = FakeClient(body);
        var support = Initialized();
        Assert.Equal(("", ""), (support.getSSID(), support.getBSSID()));
    }

    [Fact]
    public void Without_a_client_or_before_initialising_the_ids_are_empty()
    {
        WiFiSupport.NetworkManagerCommand = Path.Combine(_dir, "missing");
        Assert.Equal(("", ""), (Initialized().getSSID(), Initialized().getBSSID()));
        WiFiSupport.SsidOverride = "Home";
        Assert.Equal("", new WiFiSupport().getSSID());
    }

    [Fact]
    public void Initialising_without_an_activity_throws()
        => Assert.Throws<ArgumentNullException>(() => new WiFiSupport().initialize(null!));
}
