namespace Tilvora.Platform.Facilities;

/// <summary>No network: every request fails at once, as with the cable pulled.</summary>
public sealed class OfflineHttpHandler : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        Task.FromException<HttpResponseMessage>(new HttpRequestException("No network in this run"));
}
