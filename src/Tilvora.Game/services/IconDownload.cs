
namespace VantorGame;

/// <summary>
/// Fetches one icon. Only a success status with a body of at most <see cref="IconCache.MaxBytes"/>
/// counts; an error page, an empty or oversized body and a transport failure all give none.
/// </summary>
public static class IconDownload
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    static HttpClient http = NewClient(new HttpClientHandler());

    static HttpClient NewClient(HttpMessageHandler handler) => new(handler) { Timeout = Timeout };

    /// <summary>Sends every later download through <paramref name="handler"/> (a loopback or in-process server).</summary>
    public static void UseHandler(HttpMessageHandler handler) => http = NewClient(handler);

    public static async Task<byte[]?> GetAsync(string url, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            return null;
        try
        {
            using var answer = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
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
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            return null;
        }
    }
}
