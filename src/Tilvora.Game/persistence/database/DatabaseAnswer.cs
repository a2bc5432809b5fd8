using System.Text.Json;

namespace Tilvora.Database;

/// <summary>What the database answers one request: an HTTP status and a JSON body.</summary>
public readonly record struct DatabaseAnswer(int Status, string Body)
{
    public static DatabaseAnswer Ok(string body) => new(200, body);

    /// <summary>An error in the service's form: {"error":"..."}.</summary>
    public static DatabaseAnswer Fail(int status, string error) =>
        new(status, "{\"error\":" + VantorGame.JsonUtils.StringLiteral(error) + "}");
}
