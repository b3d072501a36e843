/*
 * Checks that SystemHints.GrowPipe enlarges a pipe's buffer and returns its size, and that it
 * returns 0 for streams that are not pipes.
 */
using System.IO.Pipes;

namespace Glimora.Engine.Tests;

public class SystemHintsTests
{
    [Fact]
    public async Task A_grown_pipe_takes_a_megabyte_with_nobody_reading()
    {
        using var server = new AnonymousPipeServerStream(PipeDirection.Out);
        // Held open but never read: without a read end the write would fail instead of filling the
        // buffer.
        using var client = new AnonymousPipeClientStream(PipeDirection.In, server.ClientSafePipeHandle);
        // The kernel may cap pipes below 1 MiB, so the expected size is the smaller of the two.
        int limit = int.Parse(File.ReadAllText("/proc/sys/fs/pipe-max-size").Trim());
        int size = SystemHints.GrowPipe(server, 4 << 20);
        Assert.True(size >= Math.Min(1 << 20, limit), $"pipe of {size} bytes");
        // The system's default (64 kB) would hold the writer until a reader came.
        var write = Task.Run(() => server.Write(new byte[Math.Min(size, 1 << 20)]));
        Assert.True(await Task.WhenAny(write, Task.Delay(5000)) == write, "the write waited for a reader");
        // A write that failed also counts as finished above; awaiting it brings out its exception.
        await write;
    }

    [Fact]
    public void A_file_is_no_pipe_and_is_left_as_it_is()
    {
        var path = Path.Combine(Path.GetTempPath(), "glimora-pipe-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var f = new FileStream(path, FileMode.CreateNew);
            Assert.Equal(0, SystemHints.GrowPipe(f, 1 << 20));
            Assert.Equal(0, SystemHints.GrowPipe(new MemoryStream(), 1 << 20));
        }
        finally { File.Delete(path); }
    }
}
