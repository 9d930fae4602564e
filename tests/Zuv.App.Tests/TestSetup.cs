using System.Runtime.CompilerServices;
using Zuv.Engine.Device;

namespace Zuv.App.Tests;

static class TestSetup
{
    /// <summary>Tests never write into the user's own data folder.</summary>
    [ModuleInitializer]
    internal static void UseTemporaryDataFolder()
    {
        Platform.DataFolder = Directory.CreateTempSubdirectory("zuv-app-tests-").FullName;
    }
}
