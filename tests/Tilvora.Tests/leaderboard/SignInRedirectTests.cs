/*
 * Checks that requests carrying credentials or scores stop at a redirect, using two loopback
 * servers: one plays the service and the other records whatever is sent on to it. The constructor
 * installs the network stack under test, and each test sets the service's answer before it makes a
 * request. Sign-in calls are judged by their returned result, database writes by the status given
 * to the callback, and both by the second server having received nothing.
 */
using Tilvora.Platform;
using VantorGame;
using Xunit;

namespace Tilvora.Tests;

/// <summary>
/// Services that answer a credential-carrying request with a redirect to another loopback port:
/// the port that would receive the stolen request records nothing, and nothing reports success.
/// </summary>
public sealed class SignInRedirectTests : IDisposable
{
    readonly TestWorld world = TestWorld.Reset();
    readonly LoopbackServer service = new(), thief = new();

    public SignInRedirectTests()
    {
        Tilvora.Platform.Platform.Http = SafeRedirects.NetworkStack();
        // A reply shaped like a successful sign-in, so a client that followed the redirect could
        // come back with a session and fail the Session check.
        thief.Answer = _ => LoopbackServer.Reply.Json("""{"idToken":"i-0123456789","refreshToken":"r-0123456789","localId":"uidthief","expiresIn":"3600"}""");
    }

    public void Dispose()
    {
        service.Dispose();
        thief.Dispose();
    }

    /// <summary>
    /// 307 and 308 ask for the same method and body again, while clients commonly turn a POST into
    /// a GET on 301 and 302, so both kinds are tried.
    /// </summary>
    public static TheoryData<string, int> Exchanges => new()
    {
        { "sign-up", 307 }, { "sign-up", 302 }, { "idp", 307 }, { "idp", 308 }, { "refresh", 307 }, { "refresh", 308 }, { "refresh", 301 },
    };

    [Theory]
    [MemberData(nameof(Exchanges))]
    public async Task TheSignInAndTokenServicesRedirectsAreNeverFollowedNotEvenToTheSameHost(string exchange, int status)
    {
        // An absolute address on the other port, then a relative path on the service itself.
        foreach (string target in new[] { thief.BaseUrl + "/stolen", "/again" })
        {
            // The path /again gets a plain reply, so a client that did follow would end there and
            // leave a trace in Received instead of looping.
            service.Answer = r => r.Path == "/again" ? LoopbackServer.Reply.Json("{}") : LoopbackServer.Reply.Redirect(status, target);
            var signIn = new CloudSignIn("AIza-key", service.BaseUrl, service.BaseUrl);
            var result = await (exchange switch
            {
                "sign-up" => signIn.SignUpAnonymous(),
                "idp" => signIn.SignInWithIdp("EAAB-access-0123456789"),
                _ => signIn.Refresh("REFRESH-0123456789", "uid1"),
            });
            // A redirect says nothing about the account, so it must give an error without marking
            // the account as gone.
            Assert.Null(result.Session);
            Assert.False(result.AccountGone);
            Assert.Contains("redirect, which is not followed", result.Error);
        }
        // Both servers keep what they received across the two rounds, so one check at the end
        // covers both targets.
        Assert.Empty(thief.Received);
        Assert.DoesNotContain(service.Received, r => r.Path == "/again");
    }

    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    [InlineData(303)]
    public void ADatabaseWriteRedirectedToAnotherHostIsNotReportedComplete(int status)
    {
        service.Answer = _ => LoopbackServer.Reply.Redirect(status, thief.BaseUrl + "/Board/42.json");
        var client = FirebaseManager.Instance;
        client.FirebaseUrl = service.BaseUrl;
        int? outcome = null;
        client.SaveData(LeaderUpload.Of(new LeaderConfig("42", "Ann", "US") { Score = 100 }, "42"), "Board", "42", s => outcome = s);
        TestWorld.StepUntil(() => outcome != null, "the upload's outcome");
        // 0 is the failure status; a completed upload gives 1.
        Assert.Equal(0, outcome);
        Assert.Empty(thief.Received);
        Assert.DoesNotContain(world.Log.Lines, l => l.message == "Upload complete!");
        Assert.Contains(world.Log.Lines, l => l.message.Contains("Redirect refused", StringComparison.Ordinal));
    }
}
