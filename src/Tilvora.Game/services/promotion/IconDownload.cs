using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// Fetches one icon over the host's HTTP stack. Only a success status with a body of at most
/// <see cref="IconCache.MaxBytes"/> counts; an error page, an empty or oversized body and a
/// transport failure all give none.
/// </summary>
public static class IconDownload
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    static readonly Lock clientLock = new();
    static HttpClient? client;
    static HttpMessageHandler? clientHandler;

    // One client per handler, so a host or test that swaps the stack gets a client over the new one.
    static HttpClient Client()
    {
        lock (clientLock)
        {
            var handler = Platform.Http;
            if (client == null || clientHandler != handler)
            {
                client = new HttpClient(handler, disposeHandler: false) { Timeout = Timeout };
                clientHandler = handler;
            }
            return client;
        }
    }

    public static Task<byte[]?> GetAsync(string url, CancellationToken cancel) => WebRequest.Counted(() => Fetch(url, cancel));

    static async Task<byte[]?> Fetch(string url, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            return null;
        try
        {
            using var answer = await Client().GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode) return null;
            if (answer.Content.Headers.ContentLength > IconCache.MaxBytes) return null;
            await using var body = await answer.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > IconCache.MaxBytes) return null;
                buffer.Write(chunk, 0, read);
            }
            return buffer.Length == 0 ? null : buffer.ToArray();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
