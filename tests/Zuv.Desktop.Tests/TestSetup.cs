using System.Runtime.CompilerServices;

namespace Zuv.Desktop.Tests;

static class TestSetup
{
    /// <summary>Tests never write into the user's own data folder: a platform made with the desktop's
    /// defaults finds its data folder under a temporary one.</summary>
    [ModuleInitializer]
    internal static void UseTemporaryDataFolder()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Directory.CreateTempSubdirectory("zuv-desktop-tests-").FullName);
    }
}
