/*
 * Turns the arguments into one FloorGame run and, once its window closes, prints the frame report
 * if asked.
 */
using System.Globalization;
using Tilvora.Floor;

// usage: TilvoraFloor [--frames N] [--stats] [--skip-unchanged]
int? frames = null;
bool stats = false, skip = false;
// A count that is missing, signed or not a number falls through to the usage line and exit code 2.
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--stats") stats = true;
    else if (args[i] == "--skip-unchanged") skip = true;
    else if (args[i] == "--frames" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) frames = n;
    else { Console.Error.WriteLine("usage: TilvoraFloor [--frames N] [--stats] [--skip-unchanged]"); return 2; }
}
using var game = new FloorGame(frames, stats, skip);
game.Run();
if (game.Stats) Console.Out.WriteLine(game.Report());
return 0;
