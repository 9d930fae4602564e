/*
 * Runs WiFiInfo before initialisation, after it and after a failed one, and checks the ids and
 * warnings it gives. The state is static: the plug-in held by WiFiInfo, the overrides in
 * WiFiSupport and the current AppActivity. xUnit makes a new instance for each test, so the
 * constructor sets a known start and Dispose undoes it.
 */
using App.Main;
using Zuv.Engine.Device;
using Zuv.Engine.Logging;

namespace Zuv.App.Tests.Model;

/// <summary>The Wi-Fi bridge with the desktop plug-in, its identity taken from the settings.</summary>
public sealed class WiFiInfoTests : IDisposable
{
    /// <summary>
    /// Saved because one test sets the current activity to null and leaves it so.
    /// </summary>
    readonly AppActivity? _activity = AppActivity.Current;

    public WiFiInfoTests()
    {
        WiFiInfo.Reset();
        WiFiSupport.NetworkManagerCommand = null;
        Identity("Office", "12:AB:34:CD:56:78");
    }

    public void Dispose()
    {
        WiFiInfo.Reset();
        Identity(null, null);
        // Put back as a literal and not from a saved value, so it has to be kept in step with what
        // other tests expect.
        WiFiSupport.NetworkManagerCommand = "nmcli";
        AppActivity.Current = _activity;
    }

    static void Identity(string? ssid, string? bssid)
    {
        WiFiSupport.SsidOverride = ssid;
        WiFiSupport.BssidOverride = bssid;
    }

    static (string, string, IReadOnlyList<string>) Read()
    {
        // Only warnings raised by the two getters are caught; those of an earlier Initialize are
        // not.
        using var cap = Log.Capture();
        return (WiFiInfo.GetEssID(), WiFiInfo.GetBssID(), cap.Warnings);
    }

    [Fact]
    public void Never_initialised_both_getters_warn_and_give_empty_ids()
    {
        var (essid, bssid, warnings) = Read();
        Assert.Equal(("", ""), (essid, bssid));
        Assert.Equal(["WiFiSupport object is null.", "WiFiSupport object is null."], warnings);
    }

    [Fact]
    public void Initialised_the_getters_answer_for_the_current_connection()
    {
        WiFiInfo.Initialize();
        Assert.Equal(("Office", "12:AB:34:CD:56:78", Array.Empty<string>()), Read());
        Identity("Lab", "aa:bb:cc:dd:ee:ff");
        // The new identity is read only after a second Initialize, so this doesn't show whether
        // the getters would notice the change without it.
        WiFiInfo.Initialize();
        Assert.Equal(("Lab", "aa:bb:cc:dd:ee:ff", Array.Empty<string>()), Read());
    }

    [Fact]
    public void A_failing_initialisation_is_logged_and_keeps_the_previous_plug_in()
    {
        AppActivity.Current = null;
        using (var cap = Log.Capture())
        {
            WiFiInfo.Initialize();
            Assert.StartsWith("[WiFiInfo] WiFiSupport could not be initialized: ArgumentNullException", Assert.Single(cap.Warnings));
        }
        // One warning from each getter shows that the failed call left no plug-in behind.
        Assert.Equal(2, Read().Item3.Count);

        AppActivity.Current = new AppActivity();
        WiFiInfo.Initialize();
        // This time a working plug-in exists. The second Initialize fails for want of an activity,
        // yet the ids still come back without warnings.
        AppActivity.Current = null;
        WiFiInfo.Initialize();
        Assert.Equal(("Office", "12:AB:34:CD:56:78", Array.Empty<string>()), Read());
    }
}
