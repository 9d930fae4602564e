using System.Runtime.Versioning;
using Zuv.Engine.Device;
using Zuv.Engine.Graphics;
using Zuv.Engine.Hosting;
using Zuv.Engine.Logging;

namespace Zuv.Engine.Tests.Device;

public sealed class GalleryTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("zuv-gallery-").FullName;
    readonly HeadlessHost _host = new();
    readonly Func<string, bool> _oldOpener = Shell.Opener;
    readonly List<(bool Ok, string? Path, int Thread)> _results = new();

    public GalleryTests() => Gallery.PicturesFolderOverride = Path.Combine(_dir, "Pictures");

    public void Dispose()
    {
        _host.Dispose();
        Gallery.PicturesFolderOverride = null;
        Shell.Opener = _oldOpener;
        Directory.Delete(_dir, recursive: true);
    }

    static Texture Photo(byte shade = 200)
    {
        var t = new Texture(4, 3, TextureFormat.Rgb24);
        t.Fill(new Color(shade / 255f, 0.5f, 0.25f));
        t.SetPixel(0, 0, new Color(1, 0, 0)); // lower-left corner
        return t;
    }

    void Save(Texture t, string album = "zuv", string name = "Image-20240131-235959.png")
    {
        Gallery.SaveImage(t, album, name, (ok, path) => _results.Add((ok, path, Environment.CurrentManagedThreadId)));
    }

    void WaitForResults(int count) => _host.StepUntil(() => _results.Count >= count, 600, "the saver never called back");

    [Fact]
    public void A_saved_photo_is_a_png_in_the_album_with_the_pixels_as_they_were_at_the_call()
    {
        var photo = Photo();
        var expected = Photo();
        Save(photo);
        photo.Release(); // the caller may let go at once
        Assert.Empty(_results);
        WaitForResults(1);

        var path = Path.Combine(_dir, "Pictures", "zuv", "Image-20240131-235959.png");
        Assert.Equal((true, path, Environment.CurrentManagedThreadId), _results.Single());
        var saved = Texture.Decode(File.ReadAllBytes(path));
        Assert.Equal((4, 3), (saved.Width, saved.Height));
        Assert.Equal(new Color(1, 0, 0), saved.GetPixel(0, 0));
        Assert.Equal(expected.GetPixel(3, 2).ToBytes(), saved.GetPixel(3, 2).ToBytes());
    }

    [Fact]
    public void A_taken_name_is_never_overwritten_and_the_next_free_number_is_used()
    {
        var album = Directory.CreateDirectory(Path.Combine(_dir, "Pictures", "zuv")).FullName;
        File.WriteAllText(Path.Combine(album, "Image-20240131-235959.png"), "earlier photo");
        Save(Photo(10));
        Save(Photo(20));
        WaitForResults(2);

        Assert.Equal("earlier photo", File.ReadAllText(Path.Combine(album, "Image-20240131-235959.png")));
        var paths = _results.Select(r => Path.GetFileName(r.Path!)).Order().ToArray();
        Assert.Equal(["Image-20240131-235959-1.png", "Image-20240131-235959-2.png"], paths);
        Assert.All(_results, r => Assert.True(r.Ok));
    }

    [Theory]
    [InlineData("zuv", "")]
    [InlineData("zuv", "..")]
    [InlineData("zuv", "../Image.png")]
    [InlineData("zuv", "/tmp/Image.png")]
    [InlineData("..", "Image.png")]
    [InlineData("a/b", "Image.png")]
    [InlineData("", "Image.png")]
    public void Names_that_are_not_plain_are_refused_and_the_callback_says_so(string album, string name)
    {
        using var cap = Log.Capture();
        Save(Photo(), album, name);
        WaitForResults(1);
        Assert.Equal((false, (string?)null), (_results[0].Ok, _results[0].Path));
        Assert.Single(cap.Warnings);
        Assert.False(Directory.Exists(Path.Combine(_dir, "Pictures")));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_one_failed_callback()
    {
        File.WriteAllText(Path.Combine(_dir, "Pictures"), "a file where the folder should be");
        Save(Photo());
        WaitForResults(1);
        _host.Step(3);
        Assert.Equal([(false, (string?)null)], _results.Select(r => (r.Ok, r.Path)));
    }

    [Theory]
    [InlineData("/data/pics", "", "/data/pics")]
    [InlineData("relative", "", "/home/u/Pictures")]
    [InlineData(null, "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "/home/u/Bilder")]
    [InlineData(null, "XDG_PICTURES_DIR=\"/srv/photos\"", "/srv/photos")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/\"", "/home/u/Pictures")]
    [InlineData(null, null, "/home/u/Pictures")]
    public void The_pictures_folder_comes_from_the_desktops_settings(string? env, string? userDirs, string expected)
        => Assert.Equal(expected, Gallery.ResolvePicturesFolder(env, userDirs, "/home/u"));

    // The folder's mode is a Unix one.
    [SupportedOSPlatform("linux")]
    [Fact]
    public async Task Sharing_hands_a_png_in_a_private_folder_to_the_desktop()
    {
        var handed = new List<string>();
        Shell.Opener = path => { handed.Add(path); return true; };
        var photo = Photo();
        var task = ShareSheet.ShareImage(photo);
        photo.Release();
        _host.StepUntil(() => task.IsCompleted, 600, "the share never finished");

        Assert.True(await task);
        var file = Assert.Single(handed);
        Assert.Equal(new Color(1, 0, 0), Texture.Decode(File.ReadAllBytes(file)).GetPixel(0, 0));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(file)!));
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
    }

    [Fact]
    public async Task A_share_the_desktop_cannot_take_reports_false()
    {
        Shell.Opener = _ => false;
        var task = ShareSheet.ShareImage(Photo());
        _host.StepUntil(() => task.IsCompleted, 600, "the share never finished");
        Assert.False(await task);
    }
}
