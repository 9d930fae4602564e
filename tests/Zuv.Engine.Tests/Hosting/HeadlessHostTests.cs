using Zuv.Engine.Device;
using Zuv.Engine.Hosting;
using Zuv.Engine.Scene;

namespace Zuv.Engine.Tests.Hosting;

/// <summary>What a headless host leaves behind once disposed: its world torn down, and no temporary folder of its own.</summary>
public sealed class HeadlessHostTests
{
    public enum Folder { Made, GivenToThePlatform, GivenBeforeAnyWorld, GivenAfterOneWasMade }

    [Theory]
    [InlineData(Folder.Made)]
    [InlineData(Folder.GivenToThePlatform)]
    [InlineData(Folder.GivenBeforeAnyWorld)]
    [InlineData(Folder.GivenAfterOneWasMade)]
    public void Disposing_removes_the_data_folder_the_host_made_and_never_one_that_was_given(Folder how)
    {
        var given = Directory.CreateTempSubdirectory("zuv-given-").FullName;
        try
        {
            string? made = null;
            HeadlessHost host;
            switch (how)
            {
                case Folder.GivenToThePlatform:
                    var platform = DevicePlatform.Headless();
                    platform.DataFolder = given;
                    host = new HeadlessHost(platform: platform);
                    break;
                case Folder.GivenBeforeAnyWorld:
                    Platform.DataFolder = given;
                    host = new HeadlessHost();
                    break;
                default:
                    host = new HeadlessHost();
                    made = host.Platform.DataFolder;
                    if (how == Folder.GivenAfterOneWasMade) host.Platform.DataFolder = given;
                    break;
            }
            var used = host.Platform.DataFolder;
            File.WriteAllText(Path.Combine(used, "prefs.json"), "{}");
            Directory.CreateDirectory(Path.Combine(used, "cache", "deep"));

            host.Dispose();

            if (made != null) Assert.False(Directory.Exists(made), $"the made folder {made} is left");
            if (how != Folder.Made) Assert.True(File.Exists(Path.Combine(given, "prefs.json")), "the given folder lost its files");
        }
        finally { Directory.Delete(given, recursive: true); }
    }

    sealed class Owner : Component
    {
        public static readonly List<string> Calls = new();
        protected override void OnDisabled() { lock (Calls) Calls.Add("disabled " + SceneObject.Name); }
        protected override void OnDestroyed() { lock (Calls) Calls.Add("destroyed " + SceneObject.Name); }
    }

    [Fact]
    public void Disposing_tears_the_world_down_once()
    {
        var host = new HeadlessHost();
        var name = "owner-" + Guid.NewGuid().ToString("N");
        new SceneObject(host.World, name).AddComponent<Owner>();
        host.Step();

        host.Dispose();
        host.Dispose();

        lock (Owner.Calls)
            Assert.Equal(["disabled " + name, "destroyed " + name], Owner.Calls.Where(c => c.EndsWith(name)));
    }
}
