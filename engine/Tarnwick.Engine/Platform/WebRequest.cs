using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tarnwick.Engine;

/// <summary>
/// An HTTP GET that runs in the background and is polled from the main thread: a timed sequence
/// yields it (it is an IWaitable) and reads the result once IsDone. Plain request: no cookies, no
/// credentials. Redirects are followed by hand (at most <see cref="MaxRedirects"/>, http/https only),
/// the body is capped, and the whole request has one time limit.
/// </summary>
public sealed class WebRequest : IWaitable, IDisposable
{
    public const int MaxRedirects = 5;
    public const long DefaultMaxResponseBytes = 50L * 1024 * 1024;

    static readonly HttpClient _client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        UseProxy = true,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    readonly CancellationTokenSource _cts = new();
    volatile bool _done;
    byte[] _bytes;
    string _text;
    string _charset;

    public string Url { get; }
    /// <summary>The address answered last (after redirects).</summary>
    public string FinalUrl { get; private set; }
    public float TimeoutSeconds { get; }
    public long MaxResponseBytes { get; }

    public bool IsDone => _done;
    /// <summary>A network error (no answer, timeout, too big, too many redirects) or an HTTP error status.</summary>
    public bool IsError => IsNetworkError || IsHttpError;
    public bool IsNetworkError { get; private set; }
    /// <summary>The server answered with a status outside 200..299.</summary>
    public bool IsHttpError { get; private set; }
    /// <summary>HTTP status of the last answer; 0 when none came.</summary>
    public int ResponseCode { get; private set; }
    /// <summary>What went wrong, or null.</summary>
    public string Error { get; private set; }
    /// <summary>The response body (also of an HTTP error answer); null until done or when none came.</summary>
    public byte[] Bytes => _done ? _bytes : null;
    /// <summary>The body as text (the answer's charset, else UTF-8; bad bytes become U+FFFD).</summary>
    public string Text
    {
        get
        {
            if (!_done || _bytes == null) return null;
            return _text ??= Decode(_bytes, _charset);
        }
    }

    WebRequest(string url, float timeoutSeconds, long maxBytes)
    {
        Url = url;
        TimeoutSeconds = timeoutSeconds > 0 ? timeoutSeconds : 10f;
        MaxResponseBytes = maxBytes > 0 ? maxBytes : DefaultMaxResponseBytes;
    }

    public static WebRequest Get(string url, float timeoutSeconds = 10f) => Get(url, timeoutSeconds, DefaultMaxResponseBytes);

    public static WebRequest Get(string url, float timeoutSeconds, long maxResponseBytes)
    {
        var r = new WebRequest(url, timeoutSeconds, maxResponseBytes);
        if (!TryHttpUri(url, null, out var uri)) { r.Fail($"not an http or https address: \"{url}\""); return r; }
        if (Reachability.ForceOffline) { r.Fail("offline (network access switched off)"); return r; }
        _ = Task.Run(() => r.RunAsync(uri));
        return r;
    }

    /// <summary>Stops a running request; it completes as a network error.</summary>
    public void Abort() { try { _cts.Cancel(); } catch (ObjectDisposedException) { } }

    public void Dispose() { Abort(); }

    async Task RunAsync(Uri uri)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _cts.Token);
        var ct = linked.Token;
        try
        {
            for (int hop = 0; ; hop++)
            {
                FinalUrl = uri.AbsoluteUri;
                using var req = new HttpRequestMessage(HttpMethod.Get, uri);
                using var resp = await _client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
                int code = (int)resp.StatusCode;
                ResponseCode = code;
                if (IsRedirect(code))
                {
                    var loc = resp.Headers.Location;
                    if (loc == null) { FailNetwork($"redirect {code} without a Location"); return; }
                    if (hop >= MaxRedirects) { FailNetwork($"too many redirects (more than {MaxRedirects})"); return; }
                    if (!TryHttpUri(loc.OriginalString, uri, out var next)) { FailNetwork($"redirect to a refused address \"{loc}\""); return; }
                    uri = next;
                    continue;
                }
                var body = await ReadCapped(resp, ct).ConfigureAwait(false);
                if (body == null) return; // failed inside
                _bytes = body;
                _charset = resp.Content.Headers.ContentType?.CharSet;
                if (code < 200 || code > 299)
                {
                    IsHttpError = true;
                    Error = $"HTTP {code} {resp.ReasonPhrase}".TrimEnd();
                }
                break;
            }
        }
        catch (OperationCanceledException)
        {
            FailNetwork(_cts.IsCancellationRequested ? "aborted" : $"timed out after {TimeoutSeconds:0.##} s");
        }
        catch (HttpRequestException e) { FailNetwork(e.InnerException != null ? $"{e.Message} ({e.InnerException.Message})" : e.Message); }
        catch (Exception e) { FailNetwork($"{e.GetType().Name}: {e.Message}"); }
        finally { _done = true; }
    }

    async Task<byte[]> ReadCapped(HttpResponseMessage resp, CancellationToken ct)
    {
        long? len = resp.Content.Headers.ContentLength;
        if (len > MaxResponseBytes) { FailNetwork($"response too large ({len} bytes, limit {MaxResponseBytes})"); return null; }
        await using var s = await resp.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var ms = new MemoryStream(len is > 0 and < 1 << 24 ? (int)len : 0);
        var buf = new byte[81920];
        while (true)
        {
            int n = await s.ReadAsync(buf, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (ms.Length + n > MaxResponseBytes) { FailNetwork($"response larger than the limit of {MaxResponseBytes} bytes"); return null; }
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    static bool IsRedirect(int code) => code is 301 or 302 or 303 or 307 or 308;

    static bool TryHttpUri(string s, Uri baseUri, out Uri uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(s)) return false;
        if (baseUri != null ? !Uri.TryCreate(baseUri, s, out uri) : !Uri.TryCreate(s, UriKind.Absolute, out uri)) return false;
        return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;
    }

    void FailNetwork(string why)
    {
        IsNetworkError = true;
        Error = why;
        _bytes = null;
    }

    void Fail(string why)
    {
        FailNetwork(why);
        _done = true;
    }

    static string Decode(byte[] b, string charset)
    {
        Encoding enc = null;
        if (!string.IsNullOrEmpty(charset))
        {
            try { enc = Encoding.GetEncoding(charset.Trim('"')); } catch { enc = null; }
        }
        enc ??= new UTF8Encoding(false, false);
        // A byte order mark wins over the header.
        if (b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF) return new UTF8Encoding(false, false).GetString(b, 3, b.Length - 3);
        return enc.GetString(b);
    }

    public override string ToString() => $"GET {Url}: {(IsDone ? (IsError ? Error : ResponseCode.ToString()) : "running")}";
}
