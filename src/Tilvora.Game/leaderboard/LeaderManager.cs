using Tilvora.Platform;
using VantorGame;

/// <summary>
/// The leaderboard panel: the ranking of the best players, the player's own row, the social login
/// that ties the player to an entry, two tabs and a loading indicator.
/// </summary>
public sealed class LeaderManager : Component
{
    public const string PermissionPublicProfile = "public_profile";
    public const string NamePath = "/me?fields=name";
    public const string MessageTitle = "Message";
    /// <summary>Longest display name written into the shared leaderboard.</summary>
    public const int NameMaxLength = 48;
    /// <summary>
    /// The highest leaderboard score a login takes as the local best. A move scores at most 150
    /// (nine cells and six lines), so this is over 66,000 moves in one game each scoring the most,
    /// more than a day of unbroken play at a move every two seconds (a real game averages about 40
    /// a move). The database takes any whole number from anyone, and a best only rises.
    /// </summary>
    public const int MaxAdoptedScore = 10_000_000;

    public Template? rowTemplate;
    public GameObject? panelLoading;
    public GameObject? buttonLogin;
    public LeaderItem? leaderMe;
    public Transform? parentLeader;
    /// <summary>The scrolling list that holds <see cref="parentLeader"/>'s rows.</summary>
    public ScrollList? list;
    /// <summary>Shown while the panel has no rows and nothing is loading.</summary>
    public GameObject? textEmpty;
    /// <summary>Says the leaderboard cannot be reached, and whether the player's score waits to be sent.</summary>
    public TextRenderer? textOffline;
    public const string OfflineText = "Leaderboard offline";
    public const string UnsentText = "Leaderboard offline: your score is sent later";
    /// <summary>Tab pictures: the chosen one is lit.</summary>
    public SpriteRenderer? tabAll, tabLocal;
    public TYPE_LEADER type = TYPE_LEADER.ALL;
    public string fbId = "";

    /// <summary>The LOCAL tab's message when the player's country is not known.</summary>
    public const string NoCountryText = "Your country is not known yet,\nso there is no local ranking.";
    public const string NoRankingsText = "No rankings yet";
    /// <summary>The own row's position until a ranking tells the true one.</summary>
    public const string PositionUnknown = "-";

    bool closing;
    // The ranking the rows show (a copy), against which the own row's position is told.
    List<LeaderConfig>? shownRanking;

    static void Show(GameObject? g, bool shown) => g?.SetActive(shown);
    static void Click()
    {
        var sound = SoundManager.Instance;
        if (sound.IsSoundOn) sound.PlaySound("click");
    }

    void ShowLoading(bool shown)
    {
        Show(panelLoading, shown);
        RefreshEmpty();
    }

    // With no rows to show, the box says why and what to do, beside the player's own best.
    void RefreshEmpty()
    {
        bool empty = parentLeader != null && parentLeader.childCount == 0 && panelLoading is { activeSelf: false };
        if (empty && !noCountry)
            SetEmptyText(EmptyText(textOffline is { gameObject.activeSelf: true }, type == TYPE_LEADER.LOCAL, buttonLogin is { activeSelf: false }, DataManager.GetBest()));
        Show(textEmpty, empty);
    }

    bool noCountry;

    /// <summary>What an empty ranking says: the player's best, why nobody is listed, and what to do.</summary>
    public static string EmptyText(bool offline, bool local, bool loggedIn, int best)
    {
        string mine = best > 0 ? "Your best: " + UIManager.FormatScore(best) + "\n" : "";
        if (offline) return mine + "The leaderboard can't be reached.\nCheck your connection\nand open it again.";
        string nobody = local ? "Nobody from your country\nis on the board yet." : "Nobody is on the board yet.";
        string next = loggedIn ? (best > 0 ? "Your score is on its way." : "Play to be the first!") : "Log in to be the first!";
        return mine + nobody + "\n" + next;
    }

    void ShowOffline(bool offline)
    {
        if (textOffline == null) return;
        textOffline.text = GameFirebaseConfig.HasUnsent ? UnsentText : OfflineText;
        textOffline.gameObject.SetActive(offline);
        if (offline && GameFirebaseConfig.LoginNeeded) OfferLogin();
        RefreshEmpty();
    }

    // Also for a stored id without the network's token, the login being the player's only way back
    // in: the button takes the own row's place.
    void OfferLogin()
    {
        Show(buttonLogin, true);
        Show(leaderMe?.gameObject, false);
    }

    void SetEmptyText(string text)
    {
        noCountry = text == NoCountryText;
        var t = textEmpty?.GetComponent<TextRenderer>();
        if (t != null) t.text = text;
    }

    /// <summary>
    /// The country the LOCAL tab ranks: the one found at start, else the own entry's, else the
    /// operating system's region; empty when none is known.
    /// </summary>
    public static string LocalCountry()
    {
        string found = VantorExecute.Instance.CountyCode ?? "";
        if (found.Length > 0) return found;
        string own = DataManager.GetMeLeader()?.CountryCode ?? "";
        return own.Length > 0 ? own : VantorExecute.Instance.PlayerCountry;
    }

    /// <summary>
    /// Where the player stands in a ranking: their place when they are in it; otherwise the place
    /// after everyone listed with at least their score, or, when a full ranking holds that many,
    /// "50+". Never a place above a better player.
    /// </summary>
    public static string OwnPosition(IReadOnlyList<LeaderConfig> ranking, LeaderConfig me)
    {
        for (int i = 0; i < ranking.Count; i++)
            if (ranking[i].FbId == me.FbId) return (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        int ahead = ranking.Count(e => e.Score >= me.Score);
        int length = GameFirebaseConfig.NUMBER_PLAYER;
        if (ranking.Count >= length && ahead >= length) return length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "+";
        return (ahead + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the own entry on its row, at its position in the ranking shown (unknown until there is one).</summary>
    void ShowOwn(LeaderConfig entry)
    {
        leaderMe?.SetLeader(PositionUnknown, entry);
        RefreshOwnPosition();
    }

    void RefreshOwnPosition()
    {
        if (leaderMe?.Entry is not { } me || leaderMe.textPosition == null) return;
        // A country's ranking tells nothing of a player of another country.
        bool comparable = shownRanking != null && (type == TYPE_LEADER.ALL || me.CountryCode == LocalCountry());
        leaderMe.textPosition.text = comparable ? OwnPosition(shownRanking!, me) : PositionUnknown;
    }

    public void StartLeader()
    {
        closing = false;
        ShowTab(type);
        ShowOffline(GameFirebaseConfig.HasUnsent);
        // An upload that could not be sent before goes now; the panel says how it went.
        GameFirebaseConfig.Instance.SendUnsent(status => { if (isActiveAndEnabled) ShowOffline(status == 0); });
        string stored = DataManager.GetFbId();
        if (stored.Length == 0)
        {
            OfferLogin();
            SendGetList();
            return;
        }
        fbId = stored;
        Show(buttonLogin, false);
        var me = DataManager.GetMeLeader();
        if (me != null)
        {
            Show(leaderMe?.gameObject, true);
            me.Score = DataManager.GetBest();
            ShowOwn(me);
            if (GameFirebaseConfig.LoginNeeded) OfferLogin();
            SendGetList();
        }
        else
        {
            ShowLoading(true);
            Platform.Social.API(NamePath, HttpMethod.Get, ProcessFinishLogin);
        }
    }

    /// <summary>Asks for the chosen tab's ranking: everyone, or the best of the player's country.</summary>
    public void SendGetList()
    {
        var tab = type;
        if (tab == TYPE_LEADER.LOCAL)
        {
            string country = LocalCountry();
            if (country.Length == 0)
            {
                // Nothing failed: there is just no country to rank, so the offline line stays away.
                SetEmptyText(NoCountryText);
                ProcessData(1, []);
                return;
            }
            SetEmptyText(NoRankingsText);
            ShowLoading(true);
            // An answer for a tab no longer chosen draws nothing: the last tab pressed is the one shown.
            GameFirebaseConfig.Instance.GetRankByCountry(country, (e, list) => { if (type == tab) ProcessData(e, list); });
            return;
        }
        SetEmptyText(NoRankingsText);
        ShowLoading(true);
        GameFirebaseConfig.Instance.GetRankByScore((e, list) => { if (type == tab) ProcessData(e, list); });
    }

    public void OnButtonAll() => OnTab(TYPE_LEADER.ALL);
    public void OnButtonLocal() => OnTab(TYPE_LEADER.LOCAL);

    void OnTab(TYPE_LEADER tab)
    {
        Click();
        type = tab;
        ShowTab(tab);
        SendGetList();
    }

    void ShowTab(TYPE_LEADER tab)
    {
        if (tabAll != null) tabAll.sprite = tab == TYPE_LEADER.ALL ? "button_blue" : "button_grey";
        if (tabLocal != null) tabLocal.sprite = tab == TYPE_LEADER.LOCAL ? "button_blue" : "button_grey";
    }

    public void ProcessData(int error, List<LeaderConfig>? obj)
    {
        // An answer that arrives after the panel was taken down has nothing to fill.
        if (!isActiveAndEnabled || parentLeader == null) return;
        Show(panelLoading, false);
        if (error <= 0) ShowOffline(true);
        for (int i = parentLeader.childCount - 1; i >= 0; i--)
        {
            var row = parentLeader.GetChild(i).gameObject;
            // Detached at once, so the new rows are laid out alone; destroyed at the end of the frame.
            row.transform.SetParent(null);
            row.SetActive(false);
            GameObject.Destroy(row);
        }
        shownRanking = error > 0 && obj != null ? obj.ToList() : null;
        RefreshOwnPosition();
        if (error > 0 && obj != null && rowTemplate != null)
        {
            for (int i = 0; i < obj.Count; i++)
            {
                var row = GameObject.Instantiate(rowTemplate, parentLeader);
                row.GetComponent<LeaderItem>()?.SetLeader(i + 1, obj[i]);
            }
        }
        // A reload often brings as many rows as it removed, which the list cannot tell from no change.
        list?.LayOut();
        RefreshEmpty();
    }

    public void CloseLeaderBoard()
    {
        if (closing) return;
        closing = true;
        Click();
        Tween.Scale(transform, new System.Numerics.Vector3(0.5f, 0.5f, 1), 0.25f).OnComplete(() =>
        {
            GameFirebaseConfig.Instance.ResetList();
            VantorAdsManager.Instance.EnableAds();
            gameObject.SetActive(false);
        });
    }

    public void SendScore(LeaderConfig leader)
    {
        if (leader.Score < DataManager.GetBest())
        {
            SendGetList();
            return;
        }
        // The indicator stays up until the upload is answered, so the panel never looks settled mid-request.
        ShowLoading(true);
        GameFirebaseConfig.Instance.SaveScore(leader, status =>
        {
            Show(panelLoading, false);
            ShowOffline(status == 0);
            if (status > 0) SendGetList();
        });
    }

    public void LoginFacebookClick()
    {
        Click();
        Platform.Social.LogInWithReadPermissions([PermissionPublicProfile], AuthCallback);
    }

    public void AuthCallback(LoginResult result)
    {
        string? id = result.LoggedIn ? Platform.Social.AccessTokenUserId : null;
        if (result.LoggedIn && DatabaseKey.IsValid(id))
        {
            fbId = id!;
            DataManager.SetFbId(fbId);
            // The name request and the entry lookup follow; the panel shows it is busy until they end.
            ShowLoading(true);
            Platform.Social.API(NamePath, HttpMethod.Get, ProcessFinishLogin);
            return;
        }
        ShowLoading(false);
        // A login whose id cannot key an entry is refused rather than written into the database.
        string? error = result.LoggedIn ? "The login gave no usable user id." : result.Error;
        if (!string.IsNullOrEmpty(error)) ShowMessage(error);
    }

    /// <summary>
    /// The name in at most <see cref="NameMaxLength"/> UTF-16 units, what the cloud rules'
    /// <c>.length</c> counts, so an entry is never refused for its name: a longer one (from the
    /// social network, or a profile made under an earlier limit) is cut between text elements,
    /// with an ellipsis. A name typed in the game is never longer.
    /// </summary>
    public static string FitName(string name) =>
        name.Length <= NameMaxLength ? name : SafeText.WholeElements(name, NameMaxLength - 1) + "…";

    /// <summary>
    /// Why a leaderboard score above the local best must not become it, or none when it may: only
    /// a score play can reach (points come in tens, up to <see cref="MaxAdoptedScore"/>), and only
    /// from an entry that can be the player's: an account also used elsewhere, or a local
    /// profile's entry that no one else can write (the game's own database, or the key of the
    /// profile's cloud account). A lost or moved-aside store must not cost the player the best.
    /// </summary>
    public static string? AdoptionRefused(int score, string id)
    {
        if (!Reachable(score)) return "no game reaches it";
        if (Platform.Social.RoamingAccounts) return null;
        return OwnedKey(id) ? null : "anyone could have written it";
    }

    /// <summary>A score a game can end with.</summary>
    public static bool Reachable(int score) => score >= 0 && score % 10 == 0 && score <= MaxAdoptedScore;

    /// <summary>
    /// Whether only this player can have written the entry under <paramref name="id"/>: on the
    /// game's own database only this game writes; on a cloud project, an account's key is held by
    /// its rules to the account, while a key made before sign-in (and any key of a project
    /// without sign-in) was open to anyone.
    /// </summary>
    public static bool OwnedKey(string id)
    {
        if (FirebaseManager.Instance.FirebaseUrl == Tilvora.Database.EmbeddedDatabaseHandler.BaseUrl) return true;
        return CloudAccount.Current != null && DatabaseKey.IsValid(id) && !id.StartsWith(LocalProfileNetwork.IdPrefix, StringComparison.Ordinal);
    }

    static void ShowMessage(string text) => PlatformDialog.Show(MessageTitle, text, PlatformDialog.Type.SubmitOnly, () => { });

    public void ProcessFinishLogin(GraphResult result)
    {
        if (!string.IsNullOrEmpty(result.Error))
        {
            ShowLoading(false);
            Show(buttonLogin, true);
            ShowMessage(result.Error);
            return;
        }
        int bestScore = DataManager.GetBest();
        string name = FitName(SafeText.Clean(result.Text("name"), NameMaxLength));
        string id = fbId;
        GameFirebaseConfig.Instance.GetLeaderMe(id, (error, entry) =>
        {
            ShowLoading(false);
            Show(buttonLogin, false);
            Show(leaderMe?.gameObject, true);
            // The own entry is stored before any upload, so the ranking reloaded after it merges the new score.
            if (error > 0 && entry != null)
            {
                bool raise = entry.Score < bestScore;
                if (raise) entry.Score = bestScore;
                else if (entry.Score > bestScore && AdoptionRefused(entry.Score, id) is { } why)
                {
                    Debug.LogWarning("Leaderboard score " + entry.Score + " under this id not taken as the best score: " + why);
                    entry.Score = bestScore;
                }
                else DataManager.SetBest(entry.Score);
                DataManager.SetMeLeader(entry);
                ShowOwn(entry);
                // A login that ends a wait for it sends the waiting upload, as this entry.
                if (raise || GameFirebaseConfig.HasUnsent) SendScore(entry);
                return;
            }
            var created = new LeaderConfig(id, name, VantorExecute.Instance.PlayerCountry) { Score = bestScore };
            DataManager.SetMeLeader(created);
            ShowOwn(created);
            SendScore(created);
        });
    }
}
