/*
 * Answers HTTP requests from a table of paths, where each route is a function that writes its
 * whole answer to the connection. The constructor starts listening and leaves AcceptLoop running,
 * which passes each connection to its own Handle task; that reads one request, notes its path,
 * runs the route and closes. Tests add routes through Serve, Redirect and Hang before asking for
 * them, since an unknown path gets a 404. One cancellation source ends the accepting, the reads
 * and the hung answers together.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dustline.Engine.Tests.Net;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for download tests. Each path has a canned answer; it stops when
/// disposed, and by itself after half a minute so a failed test never leaves it running.
/// </summary>
sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 asks the system for an unused port, so servers can run side by side.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new(TimeSpan.FromSeconds(30));
    readonly Dictionary<string, Func<NetworkStream, Task>> routes = new();
    /// <summary>
    /// Guarded by its own lock, because connections are handled concurrently while a test reads the
    /// list.
    /// </summary>
    readonly List<string> requests = new();

    public int Port { get; }

    public LoopbackServer()
    {
        listener.Start();
        // The real port is known only after Start.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        stop.Token.Register(listener.Stop);
        _ = AcceptLoop();
    }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public string[] Requests { get { lock (requests) return requests.ToArray(); } }

    public void Serve(string path, int status, byte[] body, string contentType = "application/octet-stream", bool sendLength = true) =>
        routes[path] = async s =>
        {
            var head = new StringBuilder($"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: {contentType}\r\nConnection: close\r\n");
            // Without the length, the client learns where the body ends only when Handle closes
            // the connection.
            if (sendLength) head.Append($"Content-Length: {body.Length}\r\n");
            head.Append("\r\n");
            await s.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
            await s.WriteAsync(body, stop.Token);
        };

    public void Serve(string path, int status, string body, string contentType = "text/plain; charset=utf-8") =>
        Serve(path, status, Encoding.UTF8.GetBytes(body), contentType);

    public void Redirect(string path, string to) =>
        routes[path] = s => s.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 302 Found\r\nLocation: {to}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), stop.Token).AsTask();

    /// <summary>Reads the request and never answers.</summary>
    public void Hang(string path) => routes[path] = s => Task.Delay(Timeout.Infinite, stop.Token);

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener makes the accept throw, which is the normal way
            // out of the loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a hung answer does not keep other connections waiting.
            _ = Handle(client);
        }
    }

    async Task Handle(TcpClient client)
    {
        using (client)
        {
            // Clients that hang up early, as at a size cap, and cancelled waits end here quietly;
            // nobody awaits this task.
            try
            {
                var s = client.GetStream();
                string path = await ReadRequestPath(s);
                lock (requests) requests.Add(path);
                if (routes.TryGetValue(path, out var answer)) await answer(s);
                else await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"), stop.Token);
                await s.FlushAsync(stop.Token);
            }
            catch (Exception) { }
        }
    }

    /// <summary>
    /// Reads byte by byte up to the blank line that ends the headers, or to 16 KiB or the end of
    /// the stream. "GET /feed HTTP/1.1" gives "/feed", and a first line without a space gives an
    /// empty path.
    /// </summary>
    async Task<string> ReadRequestPath(NetworkStream s)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n") && head.Length < 16 * 1024)
        {
            if (await s.ReadAsync(one, stop.Token) == 0) break;
            head.Append((char)one[0]);
        }
        var first = head.ToString().Split("\r\n")[0].Split(' ');
        return first.Length > 1 ? first[1] : "";
    }

    static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    public void Dispose()
    {
        // Cancelled before it is disposed, so that hung answers wake up and their connections
        // close.
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
