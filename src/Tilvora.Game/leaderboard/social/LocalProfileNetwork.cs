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

    internal sealed class Profile
    {
        public string id { get; set; } = "";
        public string name { get; set; } = "";
    }

    internal sealed class ProfileFile
    {
        public string current { get; set; } = "";
        public List<Profile> profiles { get; set; } = new();
    }

    readonly string path;
    ProfileFile? file;
    // Set when the file could be neither read nor moved aside: then nothing may be written over it.
    bool unreadable;

    public LocalProfileNetwork(string dataDir) => path = Path.Combine(dataDir, FileName);

    public bool IsInitialized { get; private set; }
    public void Init(Action onInitComplete) { IsInitialized = true; onInitComplete(); }
    public void ActivateApp() { }

    ProfileFile Profiles => file ??= Read();
    Profile? Current => Profiles.profiles.Find(p => p.id == Profiles.current);

    /// <summary>Every score under these ids was made here, so the local best already holds it.</summary>
    public bool RoamingAccounts => false;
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
        if (unreadable) return LoginResult.Failure("Your profiles could not be read.");
        var profile = f.profiles.Find(p => string.Equals(p.name, valid, StringComparison.OrdinalIgnoreCase));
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

    /// <summary>Whether a profile of this machine has the id <paramref name="id"/>.</summary>
    public bool HasProfile(string id) => Profiles.profiles.Exists(p => p.id == id);

    /// <summary>
    /// Gives the profile keyed <paramref name="oldId"/> the id of its cloud account, so its entry is
    /// written under a key the database ties to the account; false when the file could not be saved.
    /// </summary>
    public bool AdoptAccount(string oldId, string newId)
    {
        var f = Profiles;
        var profile = f.profiles.Find(p => p.id == oldId);
        if (unreadable || profile == null || !DatabaseKey.IsValid(newId)) return false;
        if (newId != oldId && HasProfile(newId)) return false;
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

    // A file that is not wholly readable is moved aside before anything is written over it, and
    // the profiles that could be read are written back at once: every id keeps its entry, and the
    // original stays for whoever wants what could not be read.
    ProfileFile Read()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new ProfileFile();
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not known to be damaged: nothing may be written over it, so this run has no profiles.
            Debug.LogWarning("Profiles could not be read, logging in is off for this run: " + e.Message);
            unreadable = true;
            return new ProfileFile();
        }
        var f = Salvage(bytes, out bool whole);
        if (whole) return f;
        try
        {
            string aside = DurableFile.MoveAside(path);
            Write(f);
            Debug.LogError("Profiles file was partly unreadable; moved to " + aside + ", keeping the " + f.profiles.Count + " profiles that could be read");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Profiles file is partly unreadable and could not be moved aside (" + e.Message + "); logging in is off for this run");
            unreadable = true;
        }
        return f;
    }

    /// <summary>
    /// Reads every profile that is whole and valid, up to the point where a cut or damaged file
    /// stops; <paramref name="whole"/> tells whether the file held nothing else.
    /// </summary>
    static ProfileFile Salvage(byte[] bytes, out bool whole)
    {
        var f = new ProfileFile();
        whole = true;
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        // No depth limit: a deep member is skipped as any other, and costs the members after it nothing.
        var reader = new Utf8JsonReader(span, new JsonReaderOptions { MaxDepth = int.MaxValue });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) { whole = false; return f; }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string member = reader.GetString()!;
                reader.Read();
                if (member == "current" && reader.TokenType == JsonTokenType.String) f.current = reader.GetString()!;
                else if (member == "profiles" && reader.TokenType == JsonTokenType.StartArray)
                {
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        var p = ReadProfile(ref reader);
                        if (p != null && !f.profiles.Exists(o => o.id == p.id)) f.profiles.Add(p);
                        else whole = false;
                    }
                }
                else { whole = false; reader.Skip(); }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) whole = false;
        }
        // A cut or damaged file ends the reading; what came before it stands.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            whole = false;
        }
        if (f.current.Length > 0 && !f.profiles.Exists(p => p.id == f.current)) { f.current = ""; whole = false; }
        return f;
    }

    // One profile: an object of two texts, an id a database can be keyed by and a name a row can show.
    static Profile? ReadProfile(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject) { reader.Skip(); return null; }
        string? id = null, name = null;
        bool extra = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string member = reader.GetString()!;
            reader.Read();
            if (member == "id" && reader.TokenType == JsonTokenType.String) id = Text(ref reader);
            else if (member == "name" && reader.TokenType == JsonTokenType.String) name = Text(ref reader);
            else { extra = true; reader.Skip(); }
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("profile cut off");
        if (extra || !DatabaseKey.IsValid(id) || name == null || NameEntryPanel.ValidateKept(name) == null) return null;
        return new Profile { id = id!, name = name };
    }

    // A text escaping half a surrogate pair cannot be read; the reading goes on after it.
    static string? Text(ref Utf8JsonReader reader)
    {
        try { return reader.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    // Durable before the login answers.
    void Write(ProfileFile f) => DurableFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(f, GameJsonContext.Default.ProfileFile));
}
