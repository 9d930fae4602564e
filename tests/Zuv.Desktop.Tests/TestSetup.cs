using System.Runtime.CompilerServices;

namespace Zuv.Desktop.Tests;

static class TestSetup
{
    /// <summary>Tests never write into the user's own data folder: a platform made with the desktop's
    /// defaults finds its data folder under a temporary one.</summary>
    [ModuleInitializer]
    internal static void UseTemporaryDataFolder()
    {
        var folder = Directory.CreateTempSubdirectory("zuv-desktop-tests-").FullName;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
