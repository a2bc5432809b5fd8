using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Tilvora.Platform;

namespace VantorGame;

/// <summary>
/// A social network of this machine alone: "Log in" asks a display name in the game, and each name
/// gets a random id kept in the data directory, so a player keeps one leaderboard entry across
/// launches and a family sharing the computer gets one entry each, with no account anywhere.
/// </summary>
public sealed class LocalProfileNetwork : ISocialNetwork
{
    public const string FileName = "profiles.json";
    public const string IdPrefix = "local-";
    public const int PictureSize = 128;
    public const string NotLoggedIn = "Not logged in";

    static readonly Rgba[] discs =
    [
        Rgba.Hex(0xE74C3C), Rgba.Hex(0x3498DB), Rgba.Hex(0x27AE60), Rgba.Hex(0x8E44AD),
        Rgba.Hex(0xF39C12), Rgba.Hex(0x16A085), Rgba.Hex(0xD35400), Rgba.Hex(0x2C3E50),
    ];

    sealed class Profile
    {
        public string id { get; set; } = "";
        public string name { get; set; } = "";
    }

    sealed class ProfileFile
    {
        public string current { get; set; } = "";
        public List<Profile> profiles { get; set; } = new();
    }

    readonly string path;
    ProfileFile? file;

    public LocalProfileNetwork(string dataDir) => path = Path.Combine(dataDir, FileName);

    public bool IsInitialized { get; private set; }
    public void Init(Action onInitComplete) { IsInitialized = true; onInitComplete(); }
    public void ActivateApp() { }

    ProfileFile Profiles => file ??= Read();
    Profile? Current => Profiles.profiles.Find(p => p.id == Profiles.current);

    public bool IsLoggedIn => Current != null;
    public string? AccessTokenUserId => Current?.id;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback)
    {
        NameEntryPanel.Open(
            name => MainThread.Post(() => callback(LogIn(name))),
            () => MainThread.Post(() => callback(LoginResult.Cancel())));
    }

    /// <summary>Makes the profile of <paramref name="name"/> current, creating it when this machine has none by that name.</summary>
    public LoginResult LogIn(string name)
    {
        var valid = NameEntryPanel.Validate(name);
        if (valid == null) return LoginResult.Failure("A name has 1 to " + NameEntryPanel.MaxLength + " characters.");
        var f = Profiles;
        var profile = f.profiles.Find(p => string.Equals(p.name, valid, StringComparison.CurrentCultureIgnoreCase));
        if (profile == null)
        {
            profile = new Profile { id = IdPrefix + RandomNumberGenerator.GetHexString(20, lowercase: true), name = valid };
            f.profiles.Add(profile);
        }
        f.current = profile.id;
        try { Write(f); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Profile could not be saved: " + e.Message);
            return LoginResult.Failure("Your profile could not be saved.");
        }
        return LoginResult.Success();
    }

    /// <summary>
    /// Gives the profile keyed <paramref name="oldId"/> the id of its cloud account, so its entry is
    /// written under a key the database ties to the account; false when the file could not be saved.
    /// </summary>
    public bool AdoptAccount(string oldId, string newId)
    {
        var f = Profiles;
        var profile = f.profiles.Find(p => p.id == oldId);
        if (profile == null || !DatabaseKey.IsValid(newId)) return false;
        profile.id = newId;
        if (f.current == oldId) f.current = newId;
        try { Write(f); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Profile could not be saved: " + e.Message);
            profile.id = oldId;
            if (f.current == newId) f.current = oldId;
            return false;
        }
        return true;
    }

    public void API(string query, HttpMethod method, Action<GraphResult> callback)
    {
        var answer = Answer(query, method);
        MainThread.Post(() => callback(answer));
    }

    GraphResult Answer(string query, HttpMethod method)
    {
        if (method != HttpMethod.Get) return GraphResult.Failure("Only reads are served");
        if (query == "/me?fields=name")
            return Current is { } me ? GraphResult.Members(new Dictionary<string, object?> { ["name"] = me.name, ["id"] = me.id }) : GraphResult.Failure(NotLoggedIn);
        int q = query.IndexOf('?');
        string pathPart = q < 0 ? query : query[..q];
        var segments = pathPart.Split('/');
        if (segments.Length == 3 && segments[0] == "" && segments[2] == "picture")
        {
            string id = Uri.UnescapeDataString(segments[1]);
            var profile = Profiles.profiles.Find(p => p.id == id);
            if (profile == null) return GraphResult.Failure("No picture");
            var bytes = Platform.Pictures.RenderInitials(Initials(profile.name), DiscFor(profile.id), PictureSize);
            return bytes != null ? GraphResult.Picture(bytes) : GraphResult.Failure("No picture");
        }
        return GraphResult.Failure("Unknown graph path");
    }

    /// <summary>The first letters of the first two words, upper case.</summary>
    public static string Initials(string name)
    {
        var words = name.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string result = "";
        foreach (var w in words.Take(2))
            result += StringInfo.GetNextTextElement(w).ToUpper(CultureInfo.CurrentCulture);
        return result;
    }

    static Rgba DiscFor(string id)
    {
        uint h = 2166136261;
        foreach (char c in id) h = (h ^ c) * 16777619;
        return discs[h % (uint)discs.Length];
    }

    public const string InviteTitle = "Invite friends";

    /// <summary>
    /// Without an account there is no one to send to, so the player gets the link to pass on: it
    /// goes on the clipboard and is shown in a native box.
    /// </summary>
    public void AppInvite(Uri appLinkUrl, Uri? previewImageUrl, Action<AppInviteResult>? callback)
    {
        string link = appLinkUrl.AbsoluteUri;
        bool copied = Platform.Clipboard.SetText(link);
        string message = copied
            ? "Send this link to your friends. It is on your clipboard, ready to paste:\n" + link
            : "Send this link to your friends:\n" + link;
        PlatformDialog.Show(InviteTitle, message, PlatformDialog.Type.SubmitOnly,
            () => callback?.Invoke(new AppInviteResult(null, false)));
    }

    ProfileFile Read()
    {
        try
        {
            if (!File.Exists(path)) return new ProfileFile();
            var f = JsonSerializer.Deserialize<ProfileFile>(File.ReadAllText(path)) ?? new ProfileFile();
            // Keep only entries a database can be keyed by and a row can show.
            f.profiles = (f.profiles ?? new()).Where(p => p != null && DatabaseKey.IsValid(p.id) && NameEntryPanel.Validate(p.name ?? "") != null).ToList();
            f.current ??= "";
            return f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogWarning("Profiles unreadable, starting without: " + e.Message);
            return new ProfileFile();
        }
    }

    void Write(ProfileFile f)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp";
        File.WriteAllText(tmp, JsonSerializer.Serialize(f));
        File.Move(tmp, path, overwrite: true);
    }
}
