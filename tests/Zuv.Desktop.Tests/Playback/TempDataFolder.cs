using Zuv.Engine.Device;

namespace Zuv.Desktop.Tests.Playback;

/// <summary>A fresh temporary folder made the platform's data folder; disposing puts the previous one back and deletes it.</summary>
sealed class TempDataFolder : IDisposable
{
    readonly string _saved = Platform.DataFolder;

    public string Path { get; }

    public TempDataFolder(string prefix)
    {
        Path = Directory.CreateTempSubdirectory(prefix).FullName;
        Platform.DataFolder = Path;
    }

    public void Dispose()
    {
        Platform.DataFolder = _saved;
        Directory.Delete(Path, recursive: true);
    }
}
