using Zuv.Engine.Hosting;
using Zuv.Engine.Media.Video;

namespace Zuv.Engine.Tests.Media;

public class PipeReaderTests
{
    [Fact]
    public void A_reader_whose_child_is_disposed_before_its_thread_reads_ends_quietly()
    {
        // A video closed as soon as it opened can dispose the decoder before the reader thread first
        // touches it; that once ended the whole program with an unhandled exception on the thread.
        var child = ChildProcess.Start("/bin/cat", []);
        child.Dispose();
        using var reader = new PipeReader(child, chunkBytes: 16, capacity: 2);
        Assert.False(reader.TryTake(out _, 2000));
        Assert.True(reader.Ended);
    }
}
