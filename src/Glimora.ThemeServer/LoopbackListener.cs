using System.Net;
using System.Net.Sockets;

namespace Glimora.ThemeServer;

/// <summary>
/// A listening socket on the loopback address, made before the server that will answer on it. Its address is known
/// at once, so a client can connect and send its request while the server still starts: the kernel keeps the
/// connection waiting, and the server, started on this socket, answers it. The first request of a run (both ends'
/// first use of their code) then overlaps the server's start instead of following it.
/// </summary>
public sealed class LoopbackListener : IDisposable
{
    Socket? socket;
    int given;

    LoopbackListener(Socket socket)
    {
        this.socket = socket;
        var end = (IPEndPoint)socket.LocalEndPoint!;
        Url = $"http://127.0.0.1:{end.Port}";
    }

    /// <summary>The address to ask, without a trailing slash (a free port chosen by the system).</summary>
    public string Url { get; }

    /// <summary>Binds a free loopback port and listens on it; null (and why) when the system refuses.</summary>
    public static LoopbackListener? Open(out string? why)
    {
        why = null;
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            s.Listen(512);
            return new LoopbackListener(s);
        }
        catch (SocketException e)
        {
            s.Dispose();
            why = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The socket's handle for the server that serves on it; once only. The socket stays this listener's: the server
    /// closes it (by <see cref="Dispose"/>) once it has stopped, as the server does not close a handle it was given.
    /// </summary>
    internal ulong HandOver()
    {
        if (Interlocked.Exchange(ref given, 1) == 1) throw new InvalidOperationException("the listening socket was given over already");
        var s = socket ?? throw new ObjectDisposedException(nameof(LoopbackListener));
        return (ulong)s.SafeHandle.DangerousGetHandle();
    }

    /// <summary>Closes the socket: nothing listens on its port any more.</summary>
    public void Dispose() => Interlocked.Exchange(ref socket, null)?.Dispose();
}
