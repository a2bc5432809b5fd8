using System.Buffers.Binary;
using Tilvora.Platform;

namespace Tilvora.Tests;

/// <summary>
/// A social network whose answers the test decides. Answers arrive a frame later, as a real SDK's
/// would; every request is written down.
/// </summary>
public sealed class FakeSocialNetwork : ISocialNetwork
{
    public List<string> Queries { get; } = new();
    public List<IReadOnlyList<string>> Logins { get; } = new();
    /// <summary>The graph's answer to a path; by default every read fails.</summary>
    public Func<string, GraphResult> Graph { get; set; } = _ => GraphResult.Failure("graph unavailable");
    /// <summary>The login's outcome and, when it succeeds, the user id the token carries.</summary>
    public LoginResult LoginAnswer { get; set; } = LoginResult.Cancel();
    public string? UserIdOnLogin { get; set; }

    public bool RoamingAccounts { get; set; } = true;
    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn { get; private set; }
    public string? AccessTokenUserId { get; private set; }

    public static FakeSocialNetwork Install()
    {
        var s = new FakeSocialNetwork();
        Tilvora.Platform.Platform.Social = s;
        return s;
    }

    public void Init(Action onInitComplete) { IsInitialized = true; onInitComplete(); }
    public void ActivateApp() { }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback)
    {
        Logins.Add(permissions.ToList());
        var answer = LoginAnswer;
        MainThread.Post(() =>
        {
            IsLoggedIn = answer.LoggedIn;
            AccessTokenUserId = answer.LoggedIn ? UserIdOnLogin : null;
            callback(answer);
        });
    }

    public void API(string query, HttpMethod method, Action<GraphResult> callback)
    {
        Queries.Add(query);
        var answer = Graph(query);
        MainThread.Post(() => callback(answer));
    }

    public void AppInvite(Uri appLinkUrl, Uri? previewImageUrl, Action<AppInviteResult>? callback) =>
        MainThread.Post(() => callback?.Invoke(new AppInviteResult(null, false)));

    /// <summary>The first bytes of a PNG of the given size: enough for a headless decoder.</summary>
    public static byte[] PngHeader(int width, int height)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)height);
        b[24] = 8; b[25] = 6;
        return b;
    }
}
