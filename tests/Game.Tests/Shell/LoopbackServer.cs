/*
 * Answers HTTP requests by hand over a TCP listener so that tests control content, status and
 * timing. The constructor starts a background accept loop, and each connection gets its own task,
 * so a held request does not block the others. Test thread and tasks share the route table and the
 * request list, each guarded by a lock on itself. Dispose cancels one token, which ends the loop
 * and releases waiting answers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dustline.Game.Tests.Shell;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 for the feed tests: each path answers with its body, after an optional gate,
/// or never (a hanging host). Only loopback; nothing leaves the machine.
/// </summary>
sealed class LoopbackServer : IDisposable
{
    public sealed class Route
    {
        public byte[] Body = [];
        public string ContentType = "text/xml";
        public int Status = 200;
        public bool Hang;
        public ManualResetEventSlim? Gate;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side; Base reads the
    /// real number once the listener has started.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Dictionary<string, Route> routes = new();
    readonly CancellationTokenSource stop = new();
    public readonly List<string> Requests = new();

    public LoopbackServer()
    {
        listener.Start();
        _ = Task.Run(Accept);
    }

    public string Base => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/";

    /// <summary>
    /// The route is live as soon as it is stored, so Gate, Hang or Status should be set on the
    /// result before the game sends its request. Serving a path again replaces its route.
    /// </summary>
    public Route Serve(string path, byte[] body, string type = "text/xml")
    {
        var r = new Route { Body = body, ContentType = type };
        lock (routes) routes[path] = r;
        return r;
    }

    public Route Serve(string path, string text) => Serve(path, Encoding.UTF8.GetBytes(text));

    async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    async Task Answer(TcpClient client)
    {
        using var c = client;
        try
        {
            var stream = c.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
            string? first = await reader.ReadLineAsync();
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
            // "GET /pics/menu_L.png?v=2 HTTP/1.1" gives pics/menu_L.png?v=2: the query stays part
            // of the key.
            string path = first?.Split(' ') is { Length: >= 2 } parts ? parts[1].TrimStart('/') : "";
            // Noted before the lookup, so missing, hanging and gated paths count as requests too.
            lock (Requests) Requests.Add(path);
            Route? route;
            lock (routes) routes.TryGetValue(path, out route);
            if (route == null) { await Write(stream, 404, "text/plain", Encoding.ASCII.GetBytes("missing")); return; }
            if (route.Hang) { await Task.Delay(Timeout.Infinite, stop.Token); return; }
            // Waits until the test sets the gate; cancelling the token throws instead and ends the
            // answer without a response.
            route.Gate?.Wait(stop.Token);
            await Write(stream, route.Status, route.ContentType, route.Body);
        }
        catch { }
    }

    static async Task Write(NetworkStream s, int status, string type, byte[] body)
    {
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        await s.WriteAsync(head);
        await s.WriteAsync(body);
    }

    public int RequestsFor(string path)
    {
        lock (Requests) return Requests.Count(r => r == path);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
