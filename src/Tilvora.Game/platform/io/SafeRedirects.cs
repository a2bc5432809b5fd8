using System.Net;

namespace Tilvora.Platform.IO;

/// <summary>
/// Follows redirects itself, over a handler that follows none: only to http or https, never from
/// https down to http, at most <see cref="MaxHops"/> in a row. A refused redirect is logged with its
/// reason and ends the exchange as a failure, so no caller takes the redirect page for the answer.
/// Nothing secret is carried to another origin: the authorisation headers are dropped, and a hop
/// there of a request with a body or a token in its address is refused (a 307 or 308 would send
/// the body again, and a write that lands elsewhere must not count as written).
/// </summary>
public sealed class SafeRedirects(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    public const int MaxHops = 3;

    /// <summary>Set on a request whose redirect must not be followed at all: its answer is the redirect itself.</summary>
    public static readonly HttpRequestOptionsKey<bool> FollowNone = new("Tilvora.FollowNoRedirect");

    static readonly string[] credentialHeaders = ["Authorization", "Proxy-Authorization", "Cookie"];

    /// <summary>The stack a host puts on the network: sockets that follow no redirect, under this rule.</summary>
    public static SafeRedirects NetworkStack() => new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = false,
    });

    // The blocking form must follow the same rule, not go straight to the sockets.
    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
        SendAsync(request, cancellationToken).GetAwaiter().GetResult();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        if (request.Options.TryGetValue(FollowNone, out bool none) && none) return response;
        for (int hop = 1; IsRedirect(response.StatusCode); hop++)
        {
            var from = request.RequestUri!;
            var location = response.Headers.Location;
            Uri? to = location == null ? null : location.IsAbsoluteUri ? location : Uri.TryCreate(from, location, out var joined) ? joined : null;
            string? refused =
                to == null ? "no address given"
                : to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps ? "not an http or https address"
                : from.Scheme == Uri.UriSchemeHttps && to.Scheme == Uri.UriSchemeHttp ? "from https down to http"
                : hop > MaxHops ? "more than " + MaxHops + " redirects in a row"
                : !SameOrigin(from, to) && CarriesSecret(request) ? "a write or a token to another host"
                : null;
            if (refused != null)
            {
                response.Dispose();
                // The address without its query: that may carry what is nobody's business in a log.
                string target = to == null ? "" : " to " + WebRequest.Printable(to.Scheme is "http" or "https" ? to.GetLeftPart(UriPartial.Path) : to.Scheme + ":", 200);
                string text = "Redirect refused (" + refused + ") from " + WebRequest.Printable(from.GetLeftPart(UriPartial.Path), 200) + target;
                Debug.LogWarning(text);
                throw new HttpRequestException(text);
            }
            var status = response.StatusCode;
            response.Dispose();
            // As browsers do: 303 always, and 301/302 after a POST, go on as a GET without the body.
            if ((status == HttpStatusCode.SeeOther && request.Method != HttpMethod.Head)
                || (status is HttpStatusCode.Moved or HttpStatusCode.Found && request.Method == HttpMethod.Post))
            {
                request.Method = HttpMethod.Get;
                request.Content = null;
            }
            if (!SameOrigin(from, to!))
                foreach (var header in credentialHeaders) request.Headers.Remove(header);
            request.RequestUri = to;
            response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        return response;
    }

    static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.GetLeftPart(UriPartial.Authority), b.GetLeftPart(UriPartial.Authority), StringComparison.OrdinalIgnoreCase);

    // Only a plain read may go on elsewhere: a body would be sent again (307, 308), a write turned
    // into a GET (303) would report done what was never written, and a token in the address is a credential.
    static bool CarriesSecret(HttpRequestMessage request) =>
        request.Content != null || (request.Method != HttpMethod.Get && request.Method != HttpMethod.Head)
        || Secrets.HasTokenParameter(request.RequestUri!.Query);

    static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.Moved or HttpStatusCode.Found or HttpStatusCode.SeeOther
        or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;
}
