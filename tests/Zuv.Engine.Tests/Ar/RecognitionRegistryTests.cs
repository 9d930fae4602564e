using System.Numerics;
using Zuv.Engine.Ar;
using Zuv.Engine.Graphics;
using Zuv.Engine.Logging;

namespace Zuv.Engine.Tests.Ar;

/// <summary>The registry file in a real temporary folder: registry/targets.json with its pictures beside it, and a picture outside.</summary>
public sealed class RecognitionRegistryTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("zuv-registry-").FullName;
    readonly string _folder;
    readonly RecognitionService _service = new();

    public RecognitionRegistryTests()
    {
        _folder = Directory.CreateDirectory(Path.Combine(_root, "registry")).FullName;
        Directory.CreateDirectory(Path.Combine(_folder, "targets"));
        WritePng(Path.Combine(_folder, "targets", "poster.png"), 8, 6);
        WritePng(Path.Combine(_folder, "targets", "tall.png"), 4, 8);
        WritePng(Path.Combine(_root, "outside.png"), 4, 4);
        File.WriteAllText(Path.Combine(_folder, "targets", "broken.png"), "not a picture");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    static void WritePng(string path, int w, int h)
    {
        using var t = new Texture(w, h);
        t.Fill(Color.Green);
        File.WriteAllBytes(path, PngEncoder.Encode(t));
    }

    string Registry(string entries)
    {
        var file = Path.Combine(_folder, "targets.json");
        File.WriteAllText(file, "{\"targets\": [" + entries + "]}");
        return file;
    }

    [Fact]
    public void Entries_become_targets_with_their_picture_size_and_metadata_text()
    {
        var file = Registry("""
            {"id": "uid-1", "name": "poster", "picture": "targets/poster.png", "size": [1.0, 0.75], "metadata": "{\"remoteMeta\":\"http://127.0.0.1/m.json\"}"},
            {"id": "uid-2", "name": "tall", "picture": "targets/tall.png"}
            """);
        Assert.Equal(2, _service.LoadRegistry(file));

        var poster = _service.Find("poster")!;
        Assert.Equal("uid-1", poster.UniqueTargetId);
        Assert.Equal("{\"remoteMeta\":\"http://127.0.0.1/m.json\"}", poster.MetaData);
        Assert.Equal(new Vector2(1, 0.75f), poster.Size);
        Assert.Equal((8, 6), (poster.Picture!.Width, poster.Picture.Height));

        var tall = _service.Find("tall")!;
        Assert.Equal(new Vector2(1, 2), tall.Size); // no size: width 1 at the picture's aspect
        Assert.Equal("", tall.MetaData);
    }

    [Theory]
    [InlineData("../outside.png")]
    [InlineData("targets/../../outside.png")]
    [InlineData("ROOT/outside.png")]
    [InlineData("targets/missing.png")]
    [InlineData("targets")]
    [InlineData("")]
    public void A_picture_path_that_leaves_the_registry_folder_or_names_no_file_is_refused(string picture)
    {
        picture = picture.Replace("ROOT/", _root + "/");
        var file = Registry($$"""
            {"id": "uid-9", "name": "sneaky", "picture": "{{picture}}"},
            {"id": "uid-1", "name": "poster", "picture": "targets/poster.png"}
            """);
        using var log = Log.Capture();
        Assert.Equal(1, _service.LoadRegistry(file));
        Assert.Null(_service.Find("sneaky"));
        Assert.NotNull(_service.Find("poster"));
        Assert.Contains(log.Warnings, w => w.Contains("sneaky") && w.Contains("skipped"));
    }

    [Theory]
    [InlineData("""{"name": "x", "picture": "targets/poster.png"}""", "no id or name")]
    [InlineData("""{"id": "u", "name": "x", "picture": "targets/broken.png"}""", "cannot be read")]
    [InlineData("""{"id": "u", "name": "x", "picture": "targets/poster.png", "size": [1]}""", "size")]
    [InlineData("""{"id": "u", "name": "x", "picture": "targets/poster.png", "size": [-1, 1]}""", "size")]
    public void A_broken_entry_is_skipped_with_a_warning(string entry, string reason)
    {
        using var log = Log.Capture();
        Assert.Equal(0, _service.LoadRegistry(Registry(entry)));
        Assert.Empty(_service.Targets);
        Assert.Contains(log.Warnings, w => w.Contains(reason));
    }

    [Fact]
    public void A_registration_with_the_same_id_or_name_replaces_the_earlier_target()
    {
        _service.Register(new RecognitionTarget { UniqueTargetId = "uid-1", Name = "poster" });
        _service.Register(new RecognitionTarget { UniqueTargetId = "uid-2", Name = "flyer" });
        int version = _service.Version;
        _service.Register(new RecognitionTarget { UniqueTargetId = "uid-1", Name = "poster 2" });
        _service.Register(new RecognitionTarget { UniqueTargetId = "uid-3", Name = "flyer", MetaData = "new" });
        Assert.Equal(["poster 2", "flyer"], _service.Targets.Select(t => t.Name));
        Assert.Equal("new", _service.Find("flyer")!.MetaData);
        Assert.True(_service.Version > version);
    }
}
