/*
 * Serves canned HTTP replies to tests over a loopback socket. The constructor starts listening and
 * launches AcceptLoop, which hands each connection to its own Handle task; a test registers paths
 * with Serve or Stall, lets its client ask, then reads Requests and Bodies. The tables are
 * concurrent collections because the test and the handlers use them at the same time. Dispose
 * cancels the shared token, which ends the accept loop and pending reads, and closes the
 * connections left unanswered.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace App.Tests;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for the entry configuration: answers GETs from a table of paths,
/// records what was asked, and can hold a request open without answering (a stalled server).
/// </summary>
sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers running side by side don't collide;
    /// BaseUrl reads the chosen one back.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentDictionary<string, (int status, byte[] body)> routes = new(StringComparer.Ordinal);
    readonly ConcurrentBag<string> stalled = new();
    readonly ConcurrentBag<TcpClient> held = new();

    public readonly ConcurrentQueue<string> Requests = new();

    /// <summary>The body of every request that had one (a posted form), in arrival order.</summary>
    public readonly ConcurrentQueue<string> Bodies = new();

    public LocalHttpServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";

    public void Serve(string path, string body, int status = 200) => routes[path] = (status, Encoding.UTF8.GetBytes(body));

    /// <summary>Requests for the path are read and then never answered.</summary>
    public void Stall(string path) => stalled.Add(path);

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(client));
        }
    }

    async Task Handle(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buffer = new byte[1];
            // Reading a single byte at a time stops exactly at the blank line that ends the head,
            // so no byte of a body is swallowed before its length is known.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(buffer, stop.Token) == 0)
                    return;
                head.Append((char)buffer[0]);
            }
            // The second word of the request line: "GET /a.txt HTTP/1.1" gives "/a.txt". Paths
            // given to Serve and Stall therefore need the leading slash and the same case.
            var path = head.ToString().Split(' ')[1];
            var length = head.ToString().Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            if (length != null)
            {
                var posted = new byte[int.Parse(length["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture)];
                await stream.ReadExactlyAsync(posted, stop.Token);
                Bodies.Enqueue(Encoding.UTF8.GetString(posted));
            }
            // Queued before any answer goes out, so a client that has its reply finds its path
            // already listed.
            Requests.Enqueue(path);
            if (stalled.Contains(path))
            {
                // Keeps the socket referenced and open, so the client waits until Dispose closes
                // it.
                held.Add(client);
                return;
            }
            var (status, body) = routes.TryGetValue(path, out var r) ? r : (404, Encoding.UTF8.GetBytes("not found"));
            var header = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\nContent-Type: text/plain; charset=utf-8\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(header, stop.Token);
            await stream.WriteAsync(body, stop.Token);
            client.Close();
        }
        catch (Exception)
        {
            client.Close();
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var c in held)
            c.Close();
    }
}
