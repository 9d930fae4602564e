/*
 * Checks that settings made through static entry points such as Platform, Preferences and
 * AppConfig belong to one world, though the calls name none. A Values record holds one world's
 * settings: For builds them from a number, Apply writes them to the world current on the calling
 * flow, and Read collects them again for comparison by record equality. Creating a host or
 * stepping it makes its world current, so the order of creation, Apply, Step and Read decides
 * which world is reached. The tests cover turns on one thread, two threads at once, and settings
 * made before a world exists.
 */
using App.Main;
using Hox;
using Zuv.Engine.Device;
using Zuv.Engine.Hosting;
using Zuv.Engine.Localization;
using Zuv.Engine.Logging;
using Zuv.Engine.Net;
using Zuv.Engine.Scene;
using Zuv.Testing;

namespace Zuv.App.Tests.Harness;

/// <summary>Two worlds in one process, each with its own platform behind the same static entry points.</summary>
public sealed class WorldIsolationTests
{
    /// <summary>What one world sets through the static entry points, and then reads back.</summary>
    sealed record Values(string Name, string DataFolder, DateTimeOffset Now, NetworkReachability Reach, PermissionPolicy Policy,
        int Preference, TimeSpan IdleTimeout, string Ssid, string ConfigUrl, string AccessKey, string AesKey, string Locale)
    {
        /// <summary>
        /// Neighbouring numbers differ in every setting, so a leak between worlds shows up
        /// whichever one it touches. For n = 1 the world is reachable, permissions are granted, the
        /// preference is 100, the key is 32 times 'b' and the locale is "en"; for n = 2 it is
        /// unreachable, denied, 200, 'c' and "ja". As n is also the day in January, it must lie
        /// between 1 and 31.
        /// </summary>
        public static Values For(string name, string folder, int n) => new(name, folder,
            new DateTimeOffset(2030, 1, n, 12, 0, 0, TimeSpan.Zero),
            n % 2 == 0 ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork,
            n % 2 == 0 ? PermissionPolicy.Denied : PermissionPolicy.Granted,
            n * 100, TimeSpan.FromSeconds(n), "ssid-" + name, $"http://127.0.0.1:{n}/config", "access-" + name,
            new string((char)('a' + n), 32), n % 2 == 0 ? "ja" : "en");

        /// <summary>
        /// Writes to whichever world is current, so call it straight after creating the world it is
        /// meant for, before another one takes over.
        /// </summary>
        public void Apply()
        {
            Platform.DataFolder = DataFolder;
            Platform.Clock = new FixedClock(Now);
            Platform.Reachability = () => Reach;
            Permissions.Policy = Policy;
            Preferences.SetInt("n", Preference);
            WebRequest.IdleTimeout = IdleTimeout;
            WiFiSupport.SsidOverride = Ssid;
            AppConfig.APP_CONFIG_URL = ConfigUrl;
            AppConfig.VF_ACCESS_KEY = AccessKey;
            CipherUtil.AES_Key_256 = AesKey;
            AppConfig.MyLocale = Zuv.Engine.Localization.Locale.FromCode(Locale);
            // A running app picks its locale from its own device language.
            Platform.SystemLanguage = Locale;
            Log.Info("line of " + Name);
        }

        /// <summary>
        /// The name is passed through and not read from the world; every other member comes from
        /// the current world, so equality with the applied record proves that nothing was lost or
        /// mixed.
        /// </summary>
        public static Values Read(string name) => new(name, Platform.DataFolder, Platform.Clock.GetUtcNow(), Platform.Reachability(),
            Permissions.Policy, Preferences.GetInt("n"), WebRequest.IdleTimeout, WiFiSupport.SsidOverride ?? "",
            AppConfig.APP_CONFIG_URL, AppConfig.VF_ACCESS_KEY, CipherUtil.AES_Key_256, AppConfig.MyLocale.Code);
    }

    sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Two_worlds_stepped_in_turn_on_one_thread_each_keep_their_own_platform_and_app_state()
    {
        var root = Directory.CreateTempSubdirectory("zuv-isolation-").FullName;
        try
        {
            // Both hosts are declared inside the try block, so they are disposed before the
            // finally block deletes the folder that holds their data folders.
            using var a = new HeadlessHost();
            var captureA = a.Platform.LogCapture = new LogCapture();
            var valuesA = Values.For("a", Path.Combine(root, "a"), 1);
            valuesA.Apply();
            using var b = new HeadlessHost();
            var captureB = b.Platform.LogCapture = new LogCapture();
            var valuesB = Values.For("b", Path.Combine(root, "b"), 2);
            valuesB.Apply();

            // Several rounds are needed: each Step must bring its own world back after the other
            // one was current.
            for (int i = 0; i < 3; i++)
            {
                a.Step();
                Assert.Equal(valuesA, Values.Read("a"));
                b.Step();
                Assert.Equal(valuesB, Values.Read("b"));
            }
            Assert.Equal(["line of a"], captureA.Lines);
            Assert.Equal(["line of b"], captureB.Lines);
            Assert.NotSame(a.Platform.Preferences, b.Platform.Preferences);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public async Task Two_composed_apps_running_at_once_on_two_threads_never_see_each_other()
    {
        // Holds each thread, for at most 20 seconds, until both have applied their values, so the
        // loops below overlap and a shared setting would be seen.
        using var gate = new Barrier(2);
        Values Run(string name, int n)
        {
            using var app = AppHarness.Start();
            var mine = Values.For(name, app.DataFolder, n);
            mine.Apply();
            gate.SignalAndWait(TimeSpan.FromSeconds(20));
            for (int i = 0; i < 30; i++)
            {
                app.Step();
                Assert.Equal(mine, Values.Read(name));
                Assert.Same(app.Controller, Controller.Instance);
            }
            Assert.Contains("line of " + name, app.LogLines);
            // The app logs lines of its own as well, so only those with the prefix used by Apply
            // are checked for the other world's name.
            Assert.DoesNotContain(app.LogLines, l => l.StartsWith("line of ", StringComparison.Ordinal) && l != "line of " + name);
            return Values.Read(name);
        }

        // Each app runs on a thread of its own; this method only waits for both.
        var both = Task.WhenAll(Task.Run(() => Run("one", 3)), Task.Run(() => Run("two", 4)));
        // WhenAny does not throw when a run fails; the later await of both rethrows that failure,
        // while a hang ends here after 60 seconds.
        var ended = await Task.WhenAny(both, Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.True(ended == both, "the two apps never finished");
        var results = await both;
        Assert.NotEqual(results[0].DataFolder, results[1].DataFolder);
    }

    [Fact]
    public void Settings_made_before_any_world_go_to_the_first_world_made_on_that_flow_and_no_other()
    {
        var folder = Directory.CreateTempSubdirectory("zuv-before-").FullName;
        try
        {
            AppConfig.APP_CONFIG_URL = "http://127.0.0.1:1/config";
            Platform.DataFolder = folder;
            using var first = new HeadlessHost();
            Assert.Equal(("http://127.0.0.1:1/config", folder), (AppConfig.APP_CONFIG_URL, Platform.DataFolder));
            using var second = new HeadlessHost();
            // Creating the second host has made its world current, and the early settings were
            // already taken by the first.
            Assert.Equal("", AppConfig.APP_CONFIG_URL);
            Assert.NotEqual(folder, Platform.DataFolder);
            first.Step();
            Assert.Equal(folder, Platform.DataFolder);
            Assert.Same(first.Platform, DevicePlatform.Current);
            second.Step();
            Assert.Same(second.Platform, DevicePlatform.Current);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_headless_world_that_takes_over_early_settings_still_gets_a_data_folder_of_its_own()
    {
        Permissions.Policy = PermissionPolicy.Granted;
        // Reading the default must not count as setting it, or the host would take over the
        // desktop folder just as it takes over the policy.
        var before = Platform.DataFolder; // the desktop default, read before any world
        using var host = new HeadlessHost();
        Assert.Equal(PermissionPolicy.Granted, Permissions.Policy);
        Assert.NotEqual(before, Platform.DataFolder);
        Assert.StartsWith(Path.GetTempPath(), Platform.DataFolder + "/");
        using var other = new HeadlessHost();
        Assert.NotEqual(other.Platform.DataFolder, host.Platform.DataFolder);
    }
}
