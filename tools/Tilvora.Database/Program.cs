using System.Text;
using Microsoft.Data.Sqlite;
using Tilvora.Database;

// The operator's way into the embedded database, which listens on no port: one REST request,
// answered as the game's own requests are, printed to standard output. The data directory's
// settings.json is read as the game reads it, so both agree on the leaderboard node.
//   dotnet run --project tools/Tilvora.Database -- DATA_DIR METHOD PATH [BODY | @FILE]
//   dotnet run --project tools/Tilvora.Database -- DATA_DIR verify-day yyyy-MM-dd [--remove] [--url BASE]
if (args.Length >= 3 && args[1] == "verify-day") return DayCheck.Run(args[0], args[2], args.Skip(3).ToArray());
if (args.Length is < 3 or > 4)
{
    Console.Error.WriteLine("usage: tilvora-database DATA_DIR GET|PUT|PATCH|DELETE /path.json[?query] [BODY | @FILE]");
    return 2;
}
// A mistyped directory is an error, not a new empty database the game never reads.
if (!Directory.Exists(args[0]))
{
    Console.Error.WriteLine("Error: no data directory " + args[0]);
    return 2;
}
string file = Path.Combine(args[0], "database.sqlite");
string method = args[1].ToUpperInvariant();
string address = args[2];
byte[]? body = null;
if (args.Length == 4)
{
    try { body = args[3].StartsWith('@') ? File.ReadAllBytes(args[3][1..]) : Encoding.UTF8.GetBytes(args[3]); }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
    {
        Console.Error.WriteLine("Error: the body file " + args[3][1..] + " cannot be read: " + e.Message);
        return 2;
    }
}
int q = address.IndexOf('?');
try
{
    VantorConfigs.Load(Path.Combine(args[0], "settings.json"));
    using var database = new EmbeddedDatabase(file, VantorConfigs.LEADER_TABLE);
    var answer = database.Handle(method, q < 0 ? address : address[..q], q < 0 ? "" : address[q..], body);
    if (answer.Body.Length > 0) Console.WriteLine(answer.Body);
    return answer.Status < 400 ? 0 : 1;
}
catch (SqliteException e)
{
    Console.Error.WriteLine("Database could not be opened: " + e.Message);
    return 1;
}

