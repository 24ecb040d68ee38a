using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tests.Shared;

/// <summary>
/// A loopback HTTP server written at the byte level, for answers a real server would never give: each
/// connection's request head is recorded and the script writes whatever bytes it likes, then the connection closes.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Action<RawExchange> _script;
    private readonly Thread _acceptor;
    private readonly ConcurrentQueue<string> _requests = new();

    public RawHttpServer(Action<RawExchange> script)
    {
        _script = script;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptor = new Thread(Accept) { IsBackground = true, Name = "raw http server" };
        _acceptor.Start();
    }

    public int Port { get; }

    public string Url(string path = "/file") => "http://127.0.0.1:" + Port + path;

    /// <summary>Request heads in arrival order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    /// <summary>An answer with the given status line, headers and body, written whole.</summary>
    public static string Answer(string status, string headers, string body) =>
        "HTTP/1.1 " + status + "\r\n" + headers + (headers.Length > 0 ? "\r\n" : "") + "Connection: close\r\n\r\n" + body;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _acceptor.Join(TimeSpan.FromSeconds(5));
    }

    private void Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = _listener.AcceptSocket();
            }
            catch (SocketException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            new Thread(() => Serve(socket)) { IsBackground = true, Name = "raw http exchange" }.Start();
        }
    }

    private void Serve(Socket socket)
    {
        using (socket)
        using (var stream = new NetworkStream(socket))
        {
            try
            {
                var head = ReadHead(stream);
                if (head == null)
                    return;
                _requests.Enqueue(head);
                _script(new RawExchange(head, stream, _stop.Token));
                socket.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    private static string? ReadHead(NetworkStream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (stream.Read(one, 0, 1) == 0)
                return null;
            head.Append((char)one[0]);
        }
        return head.ToString();
    }
}

/// <summary>One request of a <see cref="RawHttpServer"/> and the connection to answer it on.</summary>
public sealed class RawExchange(string head, NetworkStream stream, CancellationToken stop)
{
    public string Head { get; } = head;

    public NetworkStream Stream { get; } = stream;

    public void Send(string text) => Send(Encoding.ASCII.GetBytes(text));

    public void Send(byte[] bytes)
    {
        Stream.Write(bytes);
        Stream.Flush();
    }

    /// <summary>
    /// Sends <paramref name="bytes"/> <paramref name="chunk"/> bytes at a time, <paramref name="gap"/> apart, as a slow or
    /// crawling server would; a client that hangs up ends it.
    /// </summary>
    public void Drip(byte[] bytes, int chunk, TimeSpan gap)
    {
        for (var at = 0; at < bytes.Length && !stop.IsCancellationRequested; at += chunk)
        {
            Send(bytes[at..Math.Min(at + chunk, bytes.Length)]);
            Thread.Sleep(gap);
        }
    }

    /// <summary>
    /// Holds the connection open without sending until the client closes it or the server stops (at most ten
    /// seconds); true when the client closed it.
    /// </summary>
    public bool Stall()
    {
        var buffer = new byte[256];
        var read = Stream.ReadAsync(buffer, stop).AsTask();
        try
        {
            return read.Wait(TimeSpan.FromSeconds(10)) && read.Result == 0;
        }
        catch (AggregateException e)
        {
            // A client that closes with bytes unread resets the connection.
            return e.InnerException is IOException;
        }
    }
}
