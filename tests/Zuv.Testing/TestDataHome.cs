namespace Zuv.Testing;

/// <summary>
/// Test runs never write into the user's own data folder: a platform made with the desktop's defaults finds
/// its data folder under a temporary one, removed when the run ends.
/// </summary>
public static class TestDataHome
{
    /// <summary>Points XDG_DATA_HOME at a new temporary folder named from <paramref name="prefix"/>.</summary>
    public static void Use(string prefix)
    {
        var folder = Directory.CreateTempSubdirectory(prefix).FullName;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }
}
