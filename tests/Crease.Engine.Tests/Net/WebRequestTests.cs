/*
 * Checks WebRequest against a LoopbackHttpServer, file URLs and URLs it cannot fetch. It separates
 * two kinds of failure: an HTTP error has a status and a body, while a network error has response
 * code 0, no data and an error text. Most tests register a raw answer, start a request with
 * WebRequest.Get, pass it through Done and then read its properties. The limits are static, so a
 * test sets them before it starts the request.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Crease.Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    readonly LoopbackHttpServer m_server = new();

    // A game of its own: the limits a test sets are its alone, and so is the background work.
    public WebRequestTests() => GameContext.Fresh();

    public void Dispose() => m_server.Dispose();

    /// <summary>
    /// Waits for the request and checks that it ended as done with progress 1, which holds for
    /// failed requests too. The time limit keeps a request that never completes from blocking the
    /// run.
    /// </summary>
    static async Task<WebRequest> Done(WebRequest request)
    {
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        return request;
    }

    [Theory]
    [InlineData(200, "OK", false)]
    [InlineData(204, "No Content", false)]
    [InlineData(404, "Not Found", true)]
    [InlineData(500, "Internal Server Error", true)]
    public async Task The_status_decides_the_http_error_flag_and_the_body_always_arrives(int status, string reason, bool httpError)
    {
        // A 204 answer has no content by definition, so its text must be empty and its data an
        // empty array rather than null.
        var body = status == 204 ? "" : $"body of {status}";
        m_server.Answer("/cgi-bin/gts/time5a.pr?a=1", status, reason, Encoding.UTF8.GetBytes(body));

        using var request = await Done(WebRequest.Get(m_server.Url("/cgi-bin/gts/time5a.pr?a=1")));

        Assert.False(request.isNetworkError);
        Assert.Equal(httpError, request.isHttpError);
        Assert.Equal(status, request.responseCode);
        Assert.Equal(body, request.text);
        Assert.Equal(Encoding.UTF8.GetBytes(body), request.data);
        if (httpError)
            Assert.Contains($"{status} {reason}", request.error);
        else
            Assert.Null(request.error);
    }

    [Fact]
    public async Task A_closed_port_is_a_network_error()
    {
        // Binding to port 0 yields a free port number; stopping the listener then leaves a port on
        // which nobody answers.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using var request = await Done(WebRequest.Get($"http://127.0.0.1:{port}/"));

        Assert.True(request.isNetworkError);
        Assert.False(request.isHttpError);
        Assert.Equal(0, request.responseCode);
        Assert.Contains("Cannot connect", request.error);
        Assert.Null(request.data);
        Assert.Equal("", request.text);
    }

    [Fact]
    public async Task A_body_that_is_not_utf8_arrives_byte_for_byte()
    {
        // 0xC3 followed by 0x28 is not valid UTF-8, and neither is 0xFF. The data must keep these
        // bytes, while the text shows U+FFFD in their place and still holds the readable "ok".
        byte[] garbled = [0xC3, 0x28, 0xFF, 0xFE, (byte)'o', (byte)'k', 0x00, 0x80];
        m_server.Answer("/garbled", 200, "OK", garbled);

        using var request = await Done(WebRequest.Get(m_server.Url("/garbled")));

        Assert.False(request.isNetworkError);
        Assert.Equal(garbled, request.data);
        Assert.Contains('\uFFFD', request.text);
        Assert.Contains("ok", request.text);
    }

    [Fact]
    public async Task The_text_uses_the_charset_the_server_names()
    {
        // 0xE9 is é in ISO-8859-1 but invalid on its own in UTF-8, so only the named charset gives
        // the right text.
        m_server.Answer("/latin", 200, "OK", [(byte)'c', 0xE9], "text/plain; charset=iso-8859-1");

        using var request = await Done(WebRequest.Get(m_server.Url("/latin")));

        Assert.Equal("cé", request.text);
    }

    /// <summary>
    /// The three answers have no status line, promise 100 bytes but send 5, and close without a
    /// byte.
    /// </summary>
    [Theory]
    [InlineData("not HTTP at all\r\n\r\n")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nshort")]
    [InlineData("")]
    public async Task A_broken_answer_is_a_network_error(string raw)
    {
        m_server.Answer("/broken", Encoding.ASCII.GetBytes(raw));

        using var request = await Done(WebRequest.Get(m_server.Url("/broken")));

        Assert.True(request.isNetworkError);
        Assert.False(string.IsNullOrEmpty(request.error));
        // Holds for the short answer too: its 200 did arrive, but a body that breaks off makes the
        // whole request a network error.
        Assert.Equal(0, request.responseCode);
        Assert.Null(request.data);
    }

    [Fact]
    public async Task A_server_that_never_answers_ends_as_a_timeout()
    {
        // The server holds "/silent" open because no answer is registered for it, so only this
        // limit can end the request.
        WebRequest.Timeout = TimeSpan.FromMilliseconds(300);

        using var request = await Done(WebRequest.Get(m_server.Url("/silent")));

        Assert.True(request.isNetworkError);
        Assert.Contains("timeout", request.error);
    }

    [Fact]
    public async Task Dispose_stops_a_request_under_way()
    {
        var request = WebRequest.Get(m_server.Url("/silent"));
        Assert.False(request.IsDone);

        // Disposing aborts the request but still lets Completion finish, and the outcome can be
        // read afterwards.
        request.Dispose();
        await Done(request);

        Assert.True(request.isNetworkError);
        Assert.Contains("aborted", request.error);
    }

    [Fact]
    public async Task An_answer_over_the_size_limit_is_cut_off_as_a_network_error()
    {
        // The limit is inclusive: a body of 16 bytes passes and one of 17 fails, leaving no
        // partial data behind.
        WebRequest.MaxBodyBytes = 16;
        m_server.Answer("/big", 200, "OK", new byte[17]);
        m_server.Answer("/fits", 200, "OK", new byte[16]);

        using var big = await Done(WebRequest.Get(m_server.Url("/big")));
        using var fits = await Done(WebRequest.Get(m_server.Url("/fits")));

        Assert.True(big.isNetworkError);
        Assert.Null(big.data);
        Assert.False(fits.isNetworkError);
        Assert.Equal(16, fits.data!.Length);
    }

    [Fact]
    public async Task A_file_url_is_read_from_disk_and_a_missing_file_is_a_network_error()
    {
        using var dir = new TempDataFolder();
        var path = dir.File("leveldata");
        File.WriteAllBytes(path, [1, 2, 3, 250]);

        // Uri turns the local path into a file URL, which WebRequest reads from disk without the
        // server.
        using var found = await Done(WebRequest.Get(new Uri(path).AbsoluteUri));
        using var missing = await Done(WebRequest.Get(new Uri(dir.File("absent")).AbsoluteUri));

        Assert.False(found.isNetworkError);
        Assert.Equal([1, 2, 3, 250], found.data);
        Assert.True(missing.isNetworkError);
        Assert.Contains("absent", missing.error);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/relative/path")]
    public void A_url_that_cannot_be_fetched_is_done_at_once_as_a_network_error(string url)
    {
        using var request = WebRequest.Get(url);

        // Checked without waiting: a URL that cannot be fetched must be finished by the time Get
        // returns, and Get must not throw.
        Assert.True(request.IsDone);
        Assert.True(request.isNetworkError);
        Assert.Contains(url, request.error);
    }
}
