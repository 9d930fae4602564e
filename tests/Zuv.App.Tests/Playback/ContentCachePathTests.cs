/*
 * Checks that ContentCachePath builds paths only from plain single names. The theory runs
 * GetFilePath over accepted and refused combinations of target id, group id and file name, and the
 * fact covers GetFolderPath, which takes no file name.
 */
using App.Main;

namespace Zuv.App.Tests.Playback;

public class ContentCachePathTests
{
    [Theory]
    [InlineData("t1", null, "a.png", "t1/a.png")]
    [InlineData("t1", "", "a.png", "t1/a.png")]
    [InlineData("t1", "g1", "a b.png", "t1/g1/a b.png")]
    [InlineData("t1", null, "..a.png", "t1/..a.png")]
    [InlineData("t1", null, "", null)]
    [InlineData("t1", null, null, null)]
    [InlineData("t1", null, ".", null)]
    [InlineData("t1", null, "..", null)]
    [InlineData("t1", null, "a/b.png", null)]
    [InlineData("t1", null, "a\\b.png", null)]
    [InlineData("t1", null, "/etc/passwd", null)]
    [InlineData("t1", null, "a\0.png", null)]
    [InlineData("t1", null, " a.png", null)]
    [InlineData("t1", "../t2", "a.png", null)]
    [InlineData("", null, "a.png", null)]
    [InlineData(null, null, "a.png", null)]
    [InlineData("..", null, "a.png", null)]
    public void Each_id_and_the_file_name_must_be_one_plain_path_part(string targetId, string groupId, string fileName, string expected)
    {
        // A null or empty group is simply left out of the path, while an empty target or file name
        // is refused. Dots are refused only as a whole part: "..a.png" is an ordinary name, ".."
        // is not.
        var path = ContentCachePath.GetFilePath(targetId, groupId, fileName, out var reason);
        if (expected is null)
        {
            Assert.Null(path);
            Assert.NotNull(reason);
        }
        else Assert.Equal(Path.Combine(FileHelper.GetCacheRootPath(), expected), path);
    }

    [Fact]
    public void An_empty_target_id_never_names_the_cache_root_as_a_target_folder()
    {
        // Joined without a check, an empty id would yield the cache root itself.
        Assert.Null(ContentCachePath.GetFolderPath("", null, out _));
        Assert.Equal(Path.Combine(FileHelper.GetCacheRootPath(), "t1", "g1"), ContentCachePath.GetFolderPath("t1", "g1", out _));
    }
}
