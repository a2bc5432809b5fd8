using System.Net;

namespace Tilvora.Platform.IO;

/// <summary>
/// Follows redirects itself, over a handler that follows none: only to http or https, never from
/// https down to http, at most <see cref="MaxHops"/> in a row. A refused redirect is logged with its
/// reason and ends the exchange as a failure, so no caller takes the redirect page for the answer.
/// The user's authorisation is never carried to another origin.
/// </summary>
public sealed class SafeRedirects(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    public const int MaxHops = 3;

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
            if (!string.Equals(from.GetLeftPart(UriPartial.Authority), to!.GetLeftPart(UriPartial.Authority), StringComparison.OrdinalIgnoreCase))
                request.Headers.Authorization = null;
            request.RequestUri = to;
            response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
        return response;
    }

    static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.Moved or HttpStatusCode.Found or HttpStatusCode.SeeOther
        or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;
}
