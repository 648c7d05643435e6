using System.Net.Http.Headers;
using System.Text;

namespace Crease.Engine;

/// <summary>
/// An HTTP GET run on a worker as an asynchronous operation: a routine polls <see cref="IsDone"/>
/// and then reads the flags and the body. Failures never throw; they set
/// <see cref="isNetworkError"/> or <see cref="isHttpError"/> and <see cref="error"/>.
/// "file://" addresses are read from disk the same way, for content shipped next to the program.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    // One client for the process: a client per request would use up sockets.
    static readonly HttpClient s_client = CreateClient();

    readonly CancellationTokenSource m_cancel = new();
    volatile bool m_done;
    volatile float m_progress;
    bool m_isNetworkError;
    bool m_isHttpError;
    long m_responseCode;
    string? m_error;
    byte[]? m_data;
    string? m_charset;
    string? m_text;

    WebRequest(string url) => this.url = url;

    /// <summary>How long a request may take from start to the last byte. Read when a request starts.</summary>
    public static TimeSpan Timeout { get => ContextSlot<Limits>.Value.timeout; set => ContextSlot<Limits>.Value.timeout = value; }

    /// <summary>Answers longer than this are cut off as a network error, so a broken server cannot fill memory.</summary>
    public static long MaxBodyBytes { get => ContextSlot<Limits>.Value.maxBodyBytes; set => ContextSlot<Limits>.Value.maxBodyBytes = value; }

    sealed class Limits
    {
        public TimeSpan timeout = TimeSpan.FromSeconds(10);
        public long maxBodyBytes = 64L * 1024 * 1024;
    }

    public string url { get; }

    public bool IsDone => m_done;

    /// <summary>0 … 1 by bytes received when the server gives a length; 1 once done.</summary>
    public float Progress => m_progress;

    /// <summary>The server could not be reached or the answer could not be read: refused, unknown host, timeout, broken answer.</summary>
    public bool isNetworkError => m_done && m_isNetworkError;

    /// <summary>The server answered with a status of 400 or more; the body is still there.</summary>
    public bool isHttpError => m_done && m_isHttpError;

    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public long responseCode => m_done ? m_responseCode : 0;

    /// <summary>What went wrong, or null.</summary>
    public string? error => m_done ? m_error : null;

    /// <summary>The body; null until done and when no answer came.</summary>
    public byte[]? data => m_done ? m_data : null;

    /// <summary>The body decoded with the answer's charset (UTF-8 when none is given); "" when there is none.</summary>
    public string text
    {
        get
        {
            if (!m_done || m_data is null)
                return "";
            return m_text ??= Decode(m_data, m_charset);
        }
    }

    /// <summary>Lets tests wait for the worker without polling the wall clock.</summary>
    internal Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>Starts a GET of <paramref name="url"/>.</summary>
    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new WebRequest(url);
        // A bare "/path" parses as a file address on Unix; only an explicit "file:" means a file.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file")
            || (uri.IsFile && !url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)))
        {
            request.Finish(networkError: true, error: $"Invalid URL \"{url}\"");
            return request;
        }
        var timeout = Timeout;
        request.Completion = uri.IsFile
            ? Task.Run(() => request.ReadFileAsync(uri.LocalPath))
            : Task.Run(() => request.SendAsync(uri, timeout));
        return request;
    }

    /// <summary>Stops a request still under way; it then ends as a network error.</summary>
    public void Dispose()
    {
        if (!m_done)
            m_cancel.Cancel();
    }

    async Task SendAsync(Uri uri, TimeSpan timeout)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(m_cancel.Token);
        limit.CancelAfter(timeout);
        try
        {
            using var response = await s_client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            m_responseCode = (long)response.StatusCode;
            m_charset = response.Content.Headers.ContentType?.CharSet;
            var body = await ReadBodyAsync(response.Content.Headers, await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false), limit.Token).ConfigureAwait(false);
            if (body is null)
            {
                m_responseCode = 0;
                Finish(networkError: true, error: $"Answer longer than {MaxBodyBytes} bytes");
                return;
            }
            m_data = body;
            var failed = m_responseCode >= 400;
            Finish(networkError: false, httpError: failed,
                error: failed ? $"HTTP/{response.Version} {m_responseCode} {response.ReasonPhrase}".TrimEnd() : null);
        }
        catch (OperationCanceledException) when (m_cancel.IsCancellationRequested)
        {
            Fail("Request aborted");
        }
        catch (OperationCanceledException)
        {
            Fail($"Request timeout (no complete answer within {timeout.TotalSeconds:0.###} s)");
        }
        catch (HttpRequestException e)
        {
            Fail(e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => $"Cannot resolve destination host ({e.Message})",
                HttpRequestError.ConnectionError => $"Cannot connect to destination host ({e.Message})",
                HttpRequestError.InvalidResponse or HttpRequestError.ResponseEnded => $"Received an invalid answer ({e.Message})",
                _ => $"Network error ({e.Message})",
            });
        }
        catch (IOException e)
        {
            Fail($"Connection lost while receiving the answer ({e.Message})");
        }
    }

    async Task ReadFileAsync(string path)
    {
        try
        {
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
            var body = await ReadBodyAsync(stream.Length, stream, m_cancel.Token).ConfigureAwait(false);
            if (body is null)
            {
                Fail($"File longer than {MaxBodyBytes} bytes: {path}");
                return;
            }
            m_data = body;
            m_responseCode = 200;
            Finish(networkError: false);
        }
        catch (OperationCanceledException)
        {
            Fail("Request aborted");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"Cannot read file {path} ({e.Message})");
        }
    }

    Task<byte[]?> ReadBodyAsync(HttpContentHeaders headers, Stream body, CancellationToken token)
        => ReadBodyAsync(headers.ContentLength ?? -1, body, token);

    /// <summary>The whole body, or null when it is longer than <see cref="MaxBodyBytes"/>.</summary>
    async Task<byte[]?> ReadBodyAsync(long length, Stream body, CancellationToken token)
    {
        await using var _ = body;
        var max = MaxBodyBytes;
        if (length > max)
            return null;
        var buffer = new MemoryStream(length is > 0 and <= int.MaxValue ? (int)length : 0);
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > max)
                return null;
            buffer.Write(chunk, 0, n);
            if (length > 0)
                m_progress = Math.Min(0.999f, buffer.Length / (float)length);
        }
        return buffer.ToArray();
    }

    void Fail(string message)
    {
        m_responseCode = 0;
        m_data = null;
        Finish(networkError: true, error: message);
    }

    void Finish(bool networkError, bool httpError = false, string? error = null)
    {
        m_isNetworkError = networkError;
        m_isHttpError = httpError;
        m_error = error;
        m_progress = 1f;
        m_done = true;
    }

    static string Decode(byte[] data, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"', ' '));
            }
            catch (ArgumentException)
            {
                // An unknown charset is the server's mistake; UTF-8 is the best guess.
            }
        }
        // Invalid bytes become U+FFFD; the exact bytes stay in data.
        using var reader = new StreamReader(new MemoryStream(data), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = System.Net.DecompressionMethods.All,
            // Picks up DNS changes in a long session.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Each request has its own deadline (Timeout may change while the game runs).
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Crease/1.0");
        return client;
    }
}
