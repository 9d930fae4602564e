using Zuv.Engine.Raylib;

namespace Zuv.Desktop.Tests.Window;

/// <summary>
/// A test that opens a real window. Without an X display it is skipped with the reason, except under
/// CI (CI=true), where it runs and fails: raylib would end the process if it tried to open a window.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string NoDisplay =
        "No X display: window tests run under xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet test";

    public WindowFactAttribute()
    {
        if (!RaylibHost.DisplayAvailable() && !WindowGuard.UnderCi) Skip = NoDisplay;
    }
}

/// <summary>A table of cases that each open a real window; skipped or failed as <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!RaylibHost.DisplayAvailable() && !WindowGuard.UnderCi) Skip = WindowFactAttribute.NoDisplay;
    }
}

public static class WindowGuard
{
    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Fails the test (instead of letting raylib crash the test host) when no display exists.</summary>
    public static void RequireDisplay()
    {
        if (!RaylibHost.DisplayAvailable()) Assert.Fail("CI=true but no X display is reachable. " + WindowFactAttribute.NoDisplay);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "native window";
}
