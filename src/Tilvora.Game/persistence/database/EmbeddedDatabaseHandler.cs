using System.Net;
using System.Text;

namespace Tilvora.Database;

/// <summary>
/// Puts the embedded database on the HTTP stack: requests to its own address are answered in this
/// process, exactly as the service would answer them, and nothing listens on a port; any other
/// address goes on to the inner handler (the real network).
/// </summary>
public sealed class EmbeddedDatabaseHandler : DelegatingHandler
{
    /// <summary>A host that no name server resolves, so a request that misses this handler fails rather than leaves the machine.</summary>
    public const string Host = "database.tilvora.invalid";
    public const string BaseUrl = "http://" + Host;

    readonly Lazy<Task<EmbeddedDatabase?>> opening;

    /// <summary>
    /// The database answering, once it is open; none when it could not be opened, and its address
    /// then answers 503.
    /// </summary>
    public EmbeddedDatabase? Database => opening.Value.GetAwaiter().GetResult();

    public EmbeddedDatabaseHandler(EmbeddedDatabase? database, HttpMessageHandler? network = null)
        : this(Task.FromResult(database), network) { }

    /// <summary>
    /// With a database still opening (its check reads the whole file): the first requests wait
    /// for it on their workers, and the frame does not.
    /// </summary>
    public EmbeddedDatabaseHandler(Task<EmbeddedDatabase?> opening, HttpMessageHandler? network = null)
        : this(new Lazy<Task<EmbeddedDatabase?>>(opening), network) { }

    /// <summary>
    /// With a database opened on a worker when the first request for it comes: a run that asks
    /// nothing of it never loads the database engine.
    /// </summary>
    public EmbeddedDatabaseHandler(Func<EmbeddedDatabase?> open, HttpMessageHandler? network = null)
        : this(new Lazy<Task<EmbeddedDatabase?>>(() => Task.Run(open)), network) { }

    EmbeddedDatabaseHandler(Lazy<Task<EmbeddedDatabase?>> opening, HttpMessageHandler? network)
    {
        this.opening = opening;
        InnerHandler = network ?? new Tilvora.Platform.Facilities.OfflineHttpHandler();
    }

    static bool IsMine(HttpRequestMessage request) =>
        request.RequestUri != null && string.Equals(request.RequestUri.Host, Host, StringComparison.OrdinalIgnoreCase);

    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (!IsMine(request)) return base.Send(request, cancellationToken);
        var uri = request.RequestUri!;
        byte[]? body = request.Content?.ReadAsByteArrayAsync(cancellationToken).GetAwaiter().GetResult();
        if (body?.Length > EmbeddedDatabase.MaxBodyBytes) return Answer(request, DatabaseAnswer.Fail(413, "Payload too large"));
        return Answer(request, Handle(request.Method.Method, uri, body));
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (!IsMine(request)) return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        var uri = request.RequestUri!;
        byte[]? body = null;
        if (request.Content != null)
        {
            if (request.Content.Headers.ContentLength > EmbeddedDatabase.MaxBodyBytes) return Answer(request, DatabaseAnswer.Fail(413, "Payload too large"));
            body = await request.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        }
        // Off the caller's thread: another copy of the game may hold the file's write lock a moment.
        string method = request.Method.Method;
        var answer = await Task.Run(() => Handle(method, uri, body), cancellationToken).ConfigureAwait(false);
        return Answer(request, answer);
    }

    DatabaseAnswer Handle(string method, Uri uri, byte[]? body) =>
        Database?.Handle(method, uri.AbsolutePath, uri.Query, body)
        ?? DatabaseAnswer.Fail(503, "The embedded database could not be opened");

    static HttpResponseMessage Answer(HttpRequestMessage request, DatabaseAnswer answer) =>
        new((HttpStatusCode)answer.Status)
        {
            RequestMessage = request,
            Content = new StringContent(answer.Body, Encoding.UTF8, "application/json"),
        };

    protected override void Dispose(bool disposing)
    {
        // One never opened stays unopened.
        if (disposing && opening.IsValueCreated) Database?.Dispose();
        base.Dispose(disposing);
    }
}
