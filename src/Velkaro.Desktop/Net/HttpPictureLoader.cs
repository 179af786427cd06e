/*
 * Turns a picture address into a decoded picture, passing it through checks that get costlier as
 * they go: the address itself, its origin, the response status, the declared length, the bytes
 * actually read and finally the decoder. The first check that fails logs its reason and ends the
 * load with null, so callers need to handle null rather than these failures as exceptions. One
 * HttpClient serves all loads and lives until Dispose.
 */
using System.Net;
using Velkaro.Platform.Rendering;
using Velkaro.Shared.Logging;

namespace Velkaro.Desktop.Net;

/// <summary>
/// Downloads pictures over HTTP, only from the hub's own origin (scheme, host and port), with a time
/// limit, a size cap and no redirects. Every refusal or failure is one log line and a null result.
/// </summary>
public sealed class HttpPictureLoader : IPictureLoader, IDisposable
{
    private readonly Uri origin;
    private readonly Log log;
    private readonly HttpClient http;

    public HttpPictureLoader(Uri hubOrigin, Log log, TimeSpan? timeout = null, int maxBytes = 2 * 1024 * 1024)
    {
        origin = hubOrigin;
        this.log = log;
        MaxBytes = maxBytes;
        // A burst of joins queues its pictures on a few kept-alive connections instead of opening one each.
        http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, AutomaticDecompression = DecompressionMethods.None, MaxConnectionsPerServer = 4 })
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(10),
        };
    }

    public int MaxBytes { get; }

    public async Task<Picture?> LoadAsync(string url, CancellationToken cancellation)
    {
        // Relative addresses fail here too, since only absolute ones are parsed.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            log.Info($"picture refused: {Shorten(url)} is not a web address");
            return null;
        }
        // Scheme, host and port must all agree, so the same host on another port is refused. The
        // check runs before any request is sent.
        if (Uri.Compare(uri, origin, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
        {
            log.Info($"picture refused: {Shorten(url)} is not on the hub's own address {origin.GetLeftPart(UriPartial.Authority)}");
            return null;
        }
        try
        {
            // Returning once the headers are in lets the status and length be checked before the
            // body is read into memory.
            using var response = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancellation);
            // Redirects are not followed, so a 3xx answer ends here as a failure.
            if (!response.IsSuccessStatusCode)
            {
                log.Info($"picture download failed: {Shorten(url)}: HTTP {(int)response.StatusCode}");
                return null;
            }
            // A missing length compares as false and passes; the capped read then enforces the
            // limit.
            if (response.Content.Headers.ContentLength > MaxBytes)
            {
                log.Info($"picture download failed: {Shorten(url)}: larger than {MaxBytes} bytes");
                return null;
            }
            var bytes = await ReadCappedAsync(response.Content, cancellation);
            if (bytes is null)
            {
                log.Info($"picture download failed: {Shorten(url)}: larger than {MaxBytes} bytes");
                return null;
            }
            var picture = PictureDecoder.Decode(bytes, out var reason);
            if (picture is null) log.Info($"picture download failed: {Shorten(url)}: {reason}");
            return picture;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or OperationCanceledException)
        {
            // Cancellation exceptions are logged with this fixed text, other failures with their
            // own message. Exception types outside the filter reach the caller.
            var why = e is TaskCanceledException or OperationCanceledException ? "timed out" : e.Message;
            log.Info($"picture download failed: {Shorten(url)}: {why}");
            return null;
        }
    }

    private async Task<byte[]?> ReadCappedAsync(HttpContent content, CancellationToken cancellation)
    {
        await using var stream = await content.ReadAsStreamAsync(cancellation);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellation)) > 0)
        {
            // Checked before writing, so the buffer never holds more than MaxBytes; a body of
            // exactly MaxBytes is accepted.
            if (buffer.Length + read > MaxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Bounds the log line, as the address can be of any length.
    /// </summary>
    private static string Shorten(string url) => url.Length <= 200 ? url : url[..200] + "…";

    public void Dispose() => http.Dispose();
}
