/*
 * Plays a batch of bot games and exits with 0 on success, 1 for a failed run or unclaimed
 * directory, 2 for an unknown option. Options are parsed first, then any data directory is claimed
 * before play starts. The claim is held until the program ends.
 */
using System.Globalization;
using Tilvora.Bot;

// Tilvora.Bot --autoplay GAMES [--seed N] [--data-dir DIR]
int games = 100, seed = 1;
string? dataDir = null;
for (int i = 0; i < args.Length; i++)
{
    // Advances the loop's own index, so a value is not reread as an option: for --seed 7 at i = 0
    // it returns args[1] and leaves i at 1.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--autoplay": games = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
        case "--data-dir": dataDir = Value(); break;
        default:
            Console.Error.WriteLine("usage: Tilvora.Bot --autoplay GAMES [--seed N] [--data-dir DIR]");
            return 2;
    }
}
// The bot must not share a data directory with a running game: each would undo the other's saves.
using var claim = dataDir == null ? null : ClaimOrNull(dataDir);
// A null claim is also normal when no directory was given, hence both tests.
if (dataDir != null && claim == null) return 1;
var result = new BotRun { Games = games, Seed = seed, DataDir = dataDir }.Play();
Console.WriteLine(result);
return result.Ok ? 0 : 1;

static Tilvora.Platform.IO.DataDirectoryLock? ClaimOrNull(string dir)
{
    Directory.CreateDirectory(dir);
    var outcome = Tilvora.Platform.IO.DataDirectoryLock.Take(dir);
    if (outcome.HeldElsewhere) Console.Error.WriteLine("The game is running with the data directory " + dir + "; the bot needs it alone");
    else if (outcome.Problem != null) Console.Error.WriteLine("Data directory " + dir + " cannot be claimed: " + outcome.Problem);
    return outcome.Lock;
}
