using App.Main;
using Zuv.Engine.Device;
using Zuv.Engine.Logging;

namespace Zuv.App.Tests.Services;

public class CachePathTests
{
    [Theory]
    [InlineData(new[] { "target-1" }, "target-1")]
    [InlineData(new[] { "target-1", "groupA", "movie.mp4" }, "target-1/groupA/movie.mp4")]
    [InlineData(new[] { "t", "日本語.png" }, "t/日本語.png")]
    [InlineData(new[] { "t", "a..b.png" }, "t/a..b.png")]
    public void Safe_components_make_a_path_below_the_cache_root(string[] parts, string below)
    {
        Assert.True(FileHelper.TryGetCachePath(out var path, parts));
        Assert.Equal(Path.Combine(FileHelper.GetCacheRootPath(), below), path);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc")]
    [InlineData("c:x")]
    [InlineData("trailing.")]
    [InlineData("trailing ")]
    [InlineData("   ")]
    [InlineData("nul\0byte")]
    public void Unsafe_components_are_refused_with_a_warning(string? component)
    {
        using var log = Log.Capture();
        Assert.False(FileHelper.IsSafePathComponent(component));
        Assert.False(FileHelper.TryGetCachePath(out var path, "target", component));
        Assert.False(FileHelper.TryGetCachePath(out _, component));
        Assert.Null(path);
        Assert.Equal(2, log.Warnings.Count);
    }

    [Theory]
    [InlineData("n", 255, true)]
    [InlineData("n", 256, false)]
    [InlineData("日", 85, true)] // 255 bytes
    [InlineData("日", 86, false)] // 258 bytes in 86 characters
    public void A_name_longer_than_the_file_system_takes_is_refused(string piece, int times, bool safe)
    {
        var name = string.Concat(Enumerable.Repeat(piece, times));
        Assert.Equal(safe, FileHelper.IsSafePathComponent(name));
        if (safe)
        {
            Assert.True(FileHelper.TryGetCachePath(out var path, "t", name));
            Directory.CreateDirectory(path);
            Directory.Delete(path);
        }
    }

    [Fact]
    public void The_cache_root_lies_in_the_data_folder()
    {
        Assert.Equal(Path.Combine(Platform.DataFolder, "zuvmerol"), FileHelper.GetCacheRootPath());
    }
}
