using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// The player's sign-in to the cloud project, so the database rules can hold each entry to its
/// owner: a local profile gets an anonymous account whose id becomes its leaderboard key, the real
/// social network's user signs in with the network's token. The ID token lives here only; the
/// refresh token of an anonymous account is kept in <see cref="CloudTokenStore"/>. A failure never
/// blocks play: it is logged and the caller's request goes without.
/// </summary>
public sealed class CloudAccount
{
    static CloudAccount? current;
    static bool settingsRead;

    readonly CloudSignIn service;
    readonly CloudTokenStore store;
    readonly string databaseUrl;
    readonly string? problem;
    CloudSession? session;
    string? sessionOwner;
    CloudTicket? running;

    public CloudAccount(CloudSignIn service, CloudTokenStore store, string databaseUrl)
    {
        this.service = service;
        this.store = store;
        this.databaseUrl = databaseUrl.TrimEnd('/');
        problem = service.Problem()
            ?? (Uri.TryCreate(this.databaseUrl, UriKind.Absolute, out var db) && TokenMask.MayCarry(db) ? null : "FIREBASE_URL is no https address");
        if (problem != null) Debug.LogError("Cloud sign-in is off: " + problem);
    }

    /// <summary>The deployment's account, or none: the embedded database, or a cloud project without an API key.</summary>
    public static CloudAccount? Current
    {
        get
        {
            if (settingsRead) return current;
            settingsRead = true;
            if (VantorConfigs.FIREBASE_URL.Length == 0) return null;
            if (VantorConfigs.FIREBASE_API_KEY.Length == 0)
            {
                Debug.LogWarning("Cloud database writes are unauthenticated: FIREBASE_API_KEY is not set");
                return null;
            }
            current = new CloudAccount(
                new CloudSignIn(VantorConfigs.FIREBASE_API_KEY, VantorConfigs.FIREBASE_AUTH_URL, VantorConfigs.FIREBASE_TOKEN_URL),
                new CloudTokenStore(Platform.PersistentDataPath), VantorConfigs.FIREBASE_URL);
            return current;
        }
    }

    /// <summary>Forgets the account, so the settings are read again at next use.</summary>
    internal static void Reset()
    {
        current = null;
        settingsRead = false;
    }

    public bool SignedIn => session != null && OwnsSession();

    bool OwnsSession() => sessionOwner != null && sessionOwner == Platform.Social.AccessTokenUserId;

    /// <summary>The ID token a database request to <paramref name="url"/> carries; none for another host or a token due for renewal.</summary>
    public string? TokenFor(string url)
    {
        if (problem != null || session == null || !OwnsSession() || session.NeedsRenewal(DateTime.UtcNow)) return null;
        return TokenMask.SameService(url, databaseUrl) ? session.IdToken : null;
    }

    /// <summary>The database refused <paramref name="idToken"/> (expired): it is renewed before the next request.</summary>
    public void Rejected(string idToken)
    {
        if (session != null && session.IdToken == idToken) session = session with { ExpiresAtUtc = DateTime.UtcNow };
    }

    /// <summary>
    /// Readies the player for a database request. A write signs in when the player has no usable
    /// token; a read only renews the token of a player already signed in, since reads are public.
    /// </summary>
    public CloudTicket Prepare(bool write)
    {
        if (problem != null) return write ? CloudTicket.Failed(problem) : CloudTicket.Ready;
        bool owned = session != null && OwnsSession();
        if (owned && !session!.NeedsRenewal(DateTime.UtcNow)) return CloudTicket.Ready;
        if (!write && !owned) return CloudTicket.Ready;
        if (running is { IsDone: false }) return running;
        var ticket = running = new CloudTicket();
        Start(ticket, write);
        return ticket;
    }

    void Start(CloudTicket ticket, bool mayCreate)
    {
        var social = Platform.Social;
        string? owner = social.AccessTokenUserId;
        if (!DatabaseKey.IsValid(owner))
        {
            // The network's token lives in memory only: after a restart its user must log in again.
            // A local profile's account renews from its kept refresh token instead.
            ticket.Fail("Not logged in", loginNeeded: social is DeviceLoginNetwork);
            return;
        }
        var previous = session != null && sessionOwner == owner ? session : null;
        Task<(CloudSignInResult result, string? movedFrom)> work = social switch
        {
            LocalProfileNetwork => Anonymous(owner!, previous?.RefreshToken ?? store.Get(owner!), mayCreate),
            DeviceLoginNetwork network => Federated(network, previous, mayCreate),
            _ => Task.FromResult((CloudSignInResult.Failure("This login cannot sign in to the cloud"), (string?)null)),
        };
        work.ContinueWith(t =>
        {
            var (result, movedFrom) = t.IsCompletedSuccessfully ? t.Result : (CloudSignInResult.Failure("The sign-in stopped"), null);
            MainThread.Post(() => Finish(ticket, social, owner!, result, movedFrom));
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    async Task<(CloudSignInResult, string?)> Anonymous(string owner, string? refreshToken, bool mayCreate)
    {
        if (refreshToken != null)
        {
            var renewed = await service.Refresh(refreshToken, owner).ConfigureAwait(false);
            if (renewed.Session != null || !renewed.AccountGone || !mayCreate) return (renewed, null);
        }
        if (!mayCreate) return (CloudSignInResult.Failure("Not signed in"), null);
        // No account yet, or its key is lost for good: a new account, and the entry moves to its id.
        return (await service.SignUpAnonymous().ConfigureAwait(false), owner);
    }

    async Task<(CloudSignInResult, string?)> Federated(DeviceLoginNetwork network, CloudSession? previous, bool mayCreate)
    {
        if (previous != null)
        {
            var renewed = await service.Refresh(previous.RefreshToken, previous.LocalId).ConfigureAwait(false);
            if (renewed.Session != null || !mayCreate) return (renewed, null);
        }
        if (!mayCreate) return (CloudSignInResult.Failure("Not signed in"), null);
        return (await network.SignInToCloud(service).ConfigureAwait(false), null);
    }

    void Finish(CloudTicket ticket, ISocialNetwork social, string owner, CloudSignInResult result, string? movedFrom)
    {
        if (result.Session is not { } signed)
        {
            Debug.LogWarning("Cloud sign-in failed: " + TokenMask.Apply(result.Error ?? "no answer"));
            ticket.Fail(result.Error ?? "Not signed in");
            return;
        }
        // The player switched while the answer was on its way: it is not this player's session.
        if (social != Platform.Social || social.AccessTokenUserId != owner)
        {
            ticket.Fail("The player changed during the sign-in");
            return;
        }
        if (social is LocalProfileNetwork profiles)
        {
            if (movedFrom != null)
            {
                string key = signed.LocalId;
                // Another profile's id would make two profiles of one key and overwrite that
                // profile's refresh token, its only key to its entry.
                if (key != movedFrom && profiles.HasProfile(key))
                {
                    Debug.LogError("Cloud sign-in refused: the new account's id is already another profile's");
                    ticket.Fail("The sign-in service gave an id that is already another profile's");
                    return;
                }
                store.Put(key, signed.RefreshToken);
                if (!profiles.AdoptAccount(movedFrom, key))
                {
                    store.Remove(key);
                    ticket.Fail("Your profile could not be saved.");
                    return;
                }
                store.Remove(movedFrom);
                MoveStoredEntry(movedFrom, key);
                Debug.Log("Profile signed in with a new cloud account; its leaderboard entry moves to the new key");
                owner = key;
            }
            else if (store.Get(owner) != signed.RefreshToken)
            {
                store.Put(owner, signed.RefreshToken);
            }
        }
        session = signed;
        sessionOwner = owner;
        ticket.Succeed(movedFrom);
    }

    // The stored id and own entry follow the profile to its new key.
    static void MoveStoredEntry(string from, string to)
    {
        if (DataManager.GetFbId() == from) DataManager.SetFbId(to);
        if (DataManager.GetMeLeader() is { } me && me.FbId == from)
        {
            me.FbId = to;
            DataManager.SetMeLeader(me);
        }
    }
}
