/*
 * Answers HTTP requests on a loopback port with canned responses, so that client code can be
 * tested over real sockets. The constructor binds the port and starts AcceptLoop in the
 * background, which hands each connection to its own Serve task. Serve reads one request head,
 * counts its path in hits, looks up the route and writes the response before closing. The routes
 * sit in a plain dictionary that those tasks read, so Add belongs before the first request.
 * Dispose cancels the token shared by the loop and the serving tasks.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pomvale.Tests.Data;

/// <summary>A small HTTP/1.1 server on 127.0.0.1 with fixed routes, counting the requests per path.</summary>
public sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// delayMs holds back the header, chunkDelayMs follows each piece of the body. A chunk of 0
    /// sends the body in one write; a 10-byte body with chunk 4 goes out as 4, 4 and 2 bytes.
    /// </summary>
    public sealed record Route(int status, string contentType, byte[] body, int delayMs = 0, int chunk = 0, int chunkDelayMs = 0);

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number can be read only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Dictionary<string, Route> routes = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, int> hits { get; } = new();
    public int Port { get; }

    public LocalHttpServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    public void Add(string path, Route route) => routes[path] = route;

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which ends the
            // loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buf = new byte[1];
                // Reading one byte at a time stops exactly at the blank line; a client that closes
                // early gives 0 and ends the loop too.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(buf, stop.Token) == 1)
                    head.Append((char)buf[0]);
                // "GET /a HTTP/1.1" gives "/a". A query string stays part of the path, so a route
                // must include it.
                var path = head.ToString().Split(' ') is { Length: > 1 } parts ? parts[1] : "/";
                // Counted before the lookup and the delay, so unknown paths are included and a
                // slow request shows up while it still waits.
                hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                var route = routes.TryGetValue(path, out var r) ? r : new Route(404, "text/plain", "missing"u8.ToArray());
                if (route.delayMs > 0) await Task.Delay(route.delayMs, stop.Token);
                var reason = route.status switch { 200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status" };
                var header = $"HTTP/1.1 {route.status} {reason}\r\nContent-Type: {route.contentType}\r\nContent-Length: {route.body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(header), stop.Token);
                var chunk = route.chunk > 0 ? route.chunk : Math.Max(1, route.body.Length);
                for (int i = 0; i < route.body.Length; i += chunk)
                {
                    await stream.WriteAsync(route.body.AsMemory(i, Math.Min(chunk, route.body.Length - i)), stop.Token);
                    await stream.FlushAsync(stop.Token);
                    if (route.chunkDelayMs > 0) await Task.Delay(route.chunkDelayMs, stop.Token);
                }
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
