using System.ComponentModel;
using Zuv.Engine.Logging;

namespace Zuv.Engine.Device;

/// <summary>
/// The desktop around the app: opening a web address in the system browser or a file in its viewer
/// (xdg-open, started with an argument list, never through a shell), and quitting. Only absolute http
/// and https addresses are opened, since they come from downloaded documents and the remote configuration.
/// </summary>
public static class Shell
{
    /// <summary>The program that hands an address or a file to the desktop.</summary>
    public static string OpenCommand
    {
        get => DevicePlatform.Current.OpenCommand;
        set => DevicePlatform.Current.OpenCommand = value;
    }

    /// <summary>Hands an address or file path to the desktop and tells whether it could; tests replace it to record instead.</summary>
    public static Func<string, bool> Opener
    {
        get => DevicePlatform.Current.Opener ?? StartOpenCommand;
        set => DevicePlatform.Current.Opener = value;
    }

    /// <summary>Set once the app asked to quit; the host's loop ends when it sees it.</summary>
    public static bool QuitRequested => DevicePlatform.Current.QuitRequested;

    /// <summary>Raised when the app asks to quit.</summary>
    public static event Action? QuitRequestedEvent
    {
        add => DevicePlatform.Current.QuitRequestedEvent += value;
        remove => DevicePlatform.Current.QuitRequestedEvent -= value;
    }

    /// <summary>Opens an absolute http or https address in the system browser; anything else is refused with a warning.</summary>
    public static bool OpenUrl(string? url) => WebTarget(url) is { } target && Opener(target);

    /// <summary>As <see cref="OpenUrl(string)"/>, and <paramref name="verdict"/> is told once whether a browser took it:
    /// at once, or in a later frame when the desktop's opener is given a moment to fail.</summary>
    public static void OpenUrl(string? url, Action<bool> verdict)
    {
        if (WebTarget(url) is { } target) Open(target, verdict);
        else verdict(false);
    }

    static string? WebTarget(string? url)
    {
        if (TryWebUrl(url, out var uri)) return uri.AbsoluteUri;
        Log.Warning($"[Shell] not opened (only absolute http and https addresses are): {Net.UrlMask.ForLog(url)}");
        return null;
    }

    /// <summary>Starts the opener now, so targets open in the order asked for; only the wait for its verdict is
    /// off the main thread.</summary>
    static void Open(string target, Action<bool> verdict)
    {
        if (DevicePlatform.Current.Opener is { } opener)
        {
            verdict(opener(target));
            return;
        }
        var child = StartOpener(target);
        if (child is null)
        {
            verdict(false);
            return;
        }
        var command = child.Program;
        // An opener that finds no program for the target (xdg-open without a browser) ends at once with an
        // error; one still running after a few seconds has handed it over and may run as long as the browser.
        Frames.OutsideWork.Run(Scene.World.Current, _ => child.Process.WaitForExit(OpenerVerdict) ? child.Process.ExitCode : 0, r =>
        {
            int code = r.Succeeded ? r.Value : 0;
            if (code == 0) child.ReleaseOnExit();
            else
            {
                // Its error output names the target, which may carry what a log must not show.
                Log.Warning($"[Shell] {command} found nothing to open it with (exit code {code})");
                child.Dispose();
            }
            verdict(code == 0);
        });
    }

    /// <summary>Whether the text is an absolute http or https address with a host.</summary>
    public static bool TryWebUrl(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>Opens an existing local file in the desktop's viewer for its type.</summary>
    public static bool OpenFile(string path) => ExistingFile(path) is { } full && Opener(full);

    /// <summary>As <see cref="OpenFile(string)"/>, with a verdict as <see cref="OpenUrl(string?, Action{bool})"/> gives.</summary>
    public static void OpenFile(string path, Action<bool> verdict)
    {
        if (ExistingFile(path) is { } full) Open(full, verdict);
        else verdict(false);
    }

    static string? ExistingFile(string path)
    {
        var full = Path.GetFullPath(path);
        if (File.Exists(full)) return full;
        Log.Warning($"[Shell] not opened (no such file): {path}");
        return null;
    }

    public static void Quit()
    {
        Log.Info("[Shell] quit");
        var platform = DevicePlatform.Current;
        platform.QuitRequested = true;
        if (platform.QuitHandlers is { } handlers)
            foreach (Action h in handlers.GetInvocationList()) Scene.World.Guard("quit handler", h);
    }

    /// <summary>Forgets a quit request (tests, and a host that goes on running).</summary>
    public static void CancelQuit() => DevicePlatform.Current.QuitRequested = false;

    /// <summary>How long an opener is given to fail before the target counts as handed over.</summary>
    static readonly TimeSpan OpenerVerdict = TimeSpan.FromSeconds(3);

    static bool StartOpenCommand(string target)
    {
        var child = StartOpener(target);
        // Not waited for: the opener may run as long as the browser does.
        child?.ReleaseOnExit();
        return child != null;
    }

    static Hosting.ChildProcess? StartOpener(string target)
    {
        var command = OpenCommand;
        try { return Hosting.ChildProcess.Start(command, [target], new Hosting.ChildProcessOptions { CaptureOutput = false }); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning($"[Shell] {command} cannot be started{(command == "xdg-open" ? " (install xdg-utils)" : "")}: {e.Message}");
            return null;
        }
    }
}
