/*
 * Drives a bot through whole games in the headless scene, one fixed frame at a time, and reports
 * speed, scores and broken rules. The checker listens to the bot's events and gathers violations
 * while the loop steps the game; the log counts errors beside it. The loop ends when the bot has
 * finished its games or one game runs past its frame limit.
 */
using System.Diagnostics;
using Tilvora.Platform;

namespace Tilvora.Bot;

/// <summary>Plays seeded games through the real scene as fast as it can and checks every move.</summary>
public sealed class BotRun
{
    public required int Games { get; init; }
    /// <summary>
    /// Seeds both the game's random numbers and the bot.
    /// </summary>
    public int Seed { get; init; } = 1;
    /// <summary>Where the file store lives; the in-memory store when none.</summary>
    public string? DataDir { get; init; }
    /// <summary>Frames one game may take before the run counts it as stuck.</summary>
    public int FrameLimitPerGame { get; init; } = 200_000;

    public record Result(int Games, int Moves, long Frames, double Seconds, double MeanScore, int BestScore,
        IReadOnlyList<string> Violations, int LoggedErrors, string? LastError, double BytesPerMove = 0)
    {
        public bool Ok => Violations.Count == 0 && LoggedErrors == 0;
        public override string ToString() =>
            $"{Games} games, {Moves} moves, {Frames} frames in {Seconds:0.00} s: {Games / Seconds:0.0} games/s, " +
            $"{Moves / Seconds:0} moves/s; mean score {MeanScore:0.0}, best {BestScore}; {BytesPerMove:0} bytes allocated a move (game and bot, checks left out); " +
            (Ok ? "every move checked, no violation" : $"{Violations.Count} violations, {LoggedErrors} logged errors" +
                string.Concat(Violations.Select(v => "\n  " + v)) + (LastError != null ? "\n  last error: " + LastError : ""));
    }

    public Result Play()
    {
        // Held apart from the store because only the file store has saves to wait for and needs
        // disposing; it stays null for the in-memory one.
        FilePreferenceStore? file = null;
        IPreferenceStore store;
        if (DataDir != null)
        {
            Directory.CreateDirectory(DataDir);
            store = file = new FilePreferenceStore(Path.Combine(DataDir, "prefs.json"));
        }
        else store = new MemoryPreferenceStore();
        var log = new DroppedLog();
        try
        {
            var game = HeadlessGame.Start(Seed, store, log);
            var bot = new AutoPlayer(Games, Seed);
            var checker = new MoveChecker();
            checker.Watch(bot);
            var sw = Stopwatch.StartNew();
            // Marked after the scene has loaded, so setup is not counted; allocations on other
            // threads are not seen.
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long frames = 0, gameStart = 0;
            int finished = 0;
            while (!bot.Finished)
            {
                game.Step(bot);
                frames++;
                // Each finished game restarts the count: if one ends at frame 5,000, the next is
                // stopped at frame 205,001 under the default limit.
                if (bot.GamesFinished != finished) { finished = bot.GamesFinished; gameStart = frames; }
                if (frames - gameStart > FrameLimitPerGame)
                {
                    // Added directly, so the checker's cap on violations cannot hide it.
                    checker.Violations.Add($"game {finished + 1} made no end in {FrameLimitPerGame} frames");
                    break;
                }
            }
            // Waits before the clock stops, so the reported time includes the file saves.
            file?.WaitSaved();
            sw.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore - checker.OwnAllocations;
            // A run stopped early leaves its unfinished game out of the game count, though that
            // game's moves still count. The zero checks keep the averages from dividing by zero.
            return new Result(bot.GamesFinished, bot.Moves, frames, sw.Elapsed.TotalSeconds,
                bot.GamesFinished == 0 ? 0 : (double)bot.ScoreSum / bot.GamesFinished, bot.BestScore,
                checker.Violations, log.Errors, log.LastError, bot.Moves == 0 ? 0 : (double)allocated / bot.Moves);
        }
        finally { file?.Dispose(); }
    }
}
