using System.Runtime.CompilerServices;
using Zuv.Testing;

namespace Zuv.App.Tests;

static class TestSetup
{
    /// <summary>Tests never write into the user's own data folder.</summary>
    [ModuleInitializer]
    internal static void UseTemporaryDataFolder() => TestDataHome.Use("zuv-app-tests-");
}
