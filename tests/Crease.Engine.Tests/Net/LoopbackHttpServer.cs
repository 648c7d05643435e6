/*
 * Serves canned answers over a real TCP socket for the web request tests. The constructor starts
 * AcceptLoop in the background, which passes each connection to its own Serve task. Serve reads up
 * to the blank line that ends the request head, looks up the path in m_answers and writes the
 * stored bytes. A test registers its answers before it sends a request, and Dispose ends the loop
 * and the connections still held.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Crease.Engine.Tests.Net;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 that writes raw answers, so tests can send exactly the bytes
/// they need, broken ones included. A path without an answer is held open without a reply.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Port reads the chosen number once the listener has
    /// started.
    /// </summary>
    readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Keyed by the request target exactly as sent, query included, as in "/time?a=1".
    /// </summary>
    readonly Dictionary<string, byte[]> m_answers = new();
    readonly CancellationTokenSource m_stop = new();
    /// <summary>
    /// Clients left without an answer. Serve tasks add to it while Dispose goes through it, so both
    /// lock the list.
    /// </summary>
    readonly List<TcpClient> m_held = new();
    readonly Task m_loop;

    public LoopbackHttpServer()
    {
        m_listener.Start();
        m_loop = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Answer(string path, byte[] raw) => m_answers[path] = raw;

    public void Answer(string path, int status, string reason, byte[] body, string? contentType = null)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {reason}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
        if (contentType is not null)
            head.Append($"Content-Type: {contentType}\r\n");
        head.Append("\r\n");
        Answer(path, [.. Encoding.ASCII.GetBytes(head.ToString()), .. body]);
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Stop();
        lock (m_held)
            foreach (var c in m_held)
                c.Dispose();
        // Bounded, so a loop that does not end cannot hang the test run.
        m_loop.Wait(TimeSpan.FromSeconds(5));
    }

    async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_listener.AcceptTcpClientAsync(m_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = new StringBuilder();
            var buffer = new byte[4096];
            while (!request.ToString().Contains("\r\n\r\n"))
            {
                var n = await stream.ReadAsync(buffer, m_stop.Token);
                if (n == 0)
                    break;
                request.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // "GET /big HTTP/1.1" splits into three pieces and the second is the path. With fewer
            // than two pieces the path falls back to "/".
            var path = request.ToString().Split(' ', 3) is [_, var p, ..] ? p : "/";
            if (!m_answers.TryGetValue(path, out var answer))
            {
                // Returns without disposing the client, which keeps the connection open and silent
                // until Dispose.
                lock (m_held)
                    m_held.Add(client);
                return;
            }
            await stream.WriteAsync(answer, m_stop.Token);
            // Tells the client that no more bytes will come, which ends an answer shorter than its
            // Content-Length. The short delay lets the client read before the socket is closed.
            client.Client.Shutdown(SocketShutdown.Send);
            await Task.Delay(50);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        client.Dispose();
    }
}
