using System.Net.Sockets;
using System.Text;

namespace Glimora.Testing;

/// <summary>The little HTTP the loopback test servers speak over raw sockets (so that a stall or a cut is real).</summary>
public static class RawHttp
{
    /// <summary>Reads a request's head and returns its target ("/path?query"), or null when the client went away first.</summary>
    public static async Task<string> ReadTargetAsync(NetworkStream stream, CancellationToken cancel = default)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n") && head.Length < 16384)
        {
            if (await stream.ReadAsync(one, cancel) == 0) return null;
            head.Append((char)one[0]);
        }
        var parts = head.ToString().Split(' ');
        return parts.Length > 1 ? parts[1] : null;
    }

    /// <summary>Writes a response head with the given length (which may promise more than is then sent).</summary>
    public static Task WriteHeadAsync(NetworkStream stream, int status, string type, long length, CancellationToken cancel = default) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: {type}\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n"), cancel).AsTask();
}
