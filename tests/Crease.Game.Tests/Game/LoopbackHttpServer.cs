/*
 * Serves canned HTTP answers from a background task for tests that need a real socket. The
 * constructor starts the listener and then the loop, which accepts a client, records its request
 * line, writes the fixed response and closes the connection. Dispose cancels the loop and waits
 * for it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Crease.Game.Tests;

/// <summary>
/// A one-connection-at-a-time HTTP server on 127.0.0.1 that answers every request with the same
/// raw response, and remembers the request lines it saw.
/// </summary>
sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Address reads the real one.
    /// </summary>
    readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource m_stop = new();
    /// <summary>
    /// Filled by the loop and read by the test's thread, so each access locks the list.
    /// </summary>
    readonly List<string> m_requests = new();
    readonly Task m_loop;
    readonly string m_response;

    LoopbackHttpServer(string rawResponse)
    {
        // Set before the loop starts, since the loop reads it.
        m_response = rawResponse;
        m_listener.Start();
        m_loop = Task.Run(ServeAsync);
    }

    /// <summary>Answers with the given status and body.</summary>
    public static LoopbackHttpServer Answering(int status, string body, string reason = "OK") =>
        new($"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}");

    /// <summary>An address where nothing listens: a port just given up.</summary>
    public static string ClosedAddress()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    public string Address => $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}";

    public IReadOnlyList<string> Requests
    {
        // Returns a copy, so a caller can enumerate it while the loop adds more.
        get { lock (m_requests) return m_requests.ToList(); }
    }

    async Task ServeAsync()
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
            using (client)
            {
                // A client that breaks off ends only its own exchange; the loop goes on to the
                // next.
                try
                {
                    var stream = client.GetStream();
                    var head = await ReadHeadAsync(stream);
                    // Recorded before answering, so a client that has its response finds its
                    // request listed.
                    lock (m_requests) m_requests.Add(head.Split("\r\n")[0]);
                    await stream.WriteAsync(Encoding.UTF8.GetBytes(m_response), m_stop.Token);
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
                {
                }
            }
        }
    }

    async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1024];
        // Searches the whole text so far, so a blank line split across two reads is still found.
        while (!head.ToString().Contains("\r\n\r\n"))
        {
            var n = await stream.ReadAsync(buffer, m_stop.Token);
            // Zero bytes means the client closed its side; what arrived is returned, possibly
            // empty.
            if (n == 0)
                break;
            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        return head.ToString();
    }

    public void Dispose()
    {
        // Cancelling ends a pending accept or read, so the wait below is short.
        m_stop.Cancel();
        m_listener.Stop();
        try
        {
            m_loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
