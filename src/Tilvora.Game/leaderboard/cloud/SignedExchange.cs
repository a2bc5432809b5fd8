using System.Diagnostics;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// One database request of the player, carrying the ID token as the "auth" parameter when the
/// player is signed in: a write first signs in, a token the database answers 401 is renewed and
/// the request sent once more. Polled frame by frame; the whole exchange, sign-in included, ends
/// within the request time-out. Error texts never hold a token.
/// </summary>
public sealed class SignedExchange
{
    readonly string url;
    readonly byte[]? body;
    readonly bool write;
    readonly CloudAccount? account;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly TimeSpan budget;
    CloudTicket? ticket;
    WebRequest? request;
    string? token;
    bool renewed, done;

    public bool Succeeded { get; private set; }
    public string Text { get; private set; } = "";
    public string Error { get; private set; } = "";

    /// <param name="budget">Time left for the whole exchange, when it is one step of a longer one; the request time-out at most.</param>
    public SignedExchange(string url, byte[]? body, bool write, TimeSpan? budget = null)
    {
        this.budget = budget is { } b && b < WebRequest.Timeout ? b : WebRequest.Timeout;
        this.url = url;
        this.body = body;
        this.write = write;
        account = CloudAccount.Current;
        if (account == null) Send();
        else ticket = account.Prepare(write);
        // The request goes out now when nothing has to be waited for.
        Step();
    }

    /// <summary>Moves the exchange on; true once it has ended.</summary>
    public bool Step()
    {
        if (done) return true;
        if (ticket != null)
        {
            if (!ticket.IsDone)
            {
                if (clock.Elapsed < budget) return false;
                return End("Request timeout: the sign-in gave no answer within " + budget.TotalSeconds + " seconds");
            }
            var ready = ticket;
            ticket = null;
            if (write && ready.Error != null) return End("Upload not sent: not signed in (" + TokenMask.Apply(ready.Error) + ")");
            Send();
        }
        if (request == null || !request.IsDone) return false;
        if (request.StatusCode == 401 && token != null && !renewed && account != null)
        {
            // The token ran out between the check and the answer: renewed once, then sent again.
            renewed = true;
            account.Rejected(token);
            ticket = account.Prepare(write);
            request = null;
            return Step();
        }
        if (request.Succeeded)
        {
            Text = request.Text;
            Succeeded = true;
            done = true;
            return true;
        }
        string error = TokenMask.Apply(request.Error);
        return End(token != null ? error + " (" + (body == null ? "GET " : "PUT ") + TokenMask.Apply(Address()) + ")" : error);
    }

    bool End(string error)
    {
        Error = error;
        done = true;
        return true;
    }

    string Address() => token == null ? url : url + (url.Contains('?') ? "&" : "?") + "auth=" + Uri.EscapeDataString(token);

    void Send()
    {
        token = account?.TokenFor(url);
        var left = budget - clock.Elapsed;
        string address = Address();
        request = body == null ? WebRequest.Get(address, left) : WebRequest.Put(address, body, left);
    }
}
