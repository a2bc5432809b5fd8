using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Tilvora.WindowTests;

/// <summary>
/// The real program killed with SIGKILL at random moments while it plays by itself, on one data
/// directory, again and again: every kill must leave a store that parses, holds a legal board, and
/// differs from the last save the program logged by at most the move in flight, and a database
/// that opens clean. Every other run starts on a database damaged on purpose, which the program
/// moves aside before it is killed, costing no saved game. Set TILVORA_CRASH_KILLS to make more
/// kills (the README's long run).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CrashTests(XServer x)
{
    static int Kills => KillHarness.Kills(4);

    [WindowFact]
    public void KilledAtRandomMomentsTheStoreHoldsTheLastSaveOrTheMoveInFlight()
    {
        var data = GameProgram.NewTempDir("crash");
        var work = GameProgram.NewTempDir("work");
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"GEO_URL\":\"\"}");   // no outside service
        var rng = new Random(Environment.TickCount);
        var known = StoredState.Fresh;
        int withMoves = 0;
        var database = Path.Combine(data, Tilvora.GameBoot.DatabaseFile);
        int damaged = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            int afterMs = rng.Next(700, 2500);
            string? fault = kill % 2 == 1 ? Tilvora.Tests.DamagedDatabase.Faults[kill / 2 % Tilvora.Tests.DamagedDatabase.Faults.Count] : null;
            if (fault != null) Tilvora.Tests.DamagedDatabase.Write(database, fault);
            // The first kill is timed from the first move's save, so a slow start cannot leave the
            // whole test without a game played; so is a damaged run's, which must see the file moved
            // aside first. The others fall anywhere from the start on.
            bool fromMove = kill == 0 || fault != null;
            if (fromMove) afterMs = rng.Next(0, 1800);
            string log = KillAfter(data, work, seed: rng.Next(), afterMs, fromMove ? known : null,
                fault == null ? null : "Database file is unreadable");
            string context = $"kill {kill + 1} of {Kills}{(fault == null ? "" : " on " + fault)}, {afterMs} ms {(fromMove ? "after the first move" : "in")}\n--- Player.log ---\n{log}";
            var prefs = Path.Combine(data, "prefs.json");

            if (fault != null) damaged++;
            Assert.True(Directory.GetFiles(data, Tilvora.GameBoot.DatabaseFile + ".unreadable-*").Length == damaged,
                "a damaged database was not moved aside, or a sound one was: " + string.Join(", ", Directory.GetFiles(data)) + "; " + context);
            if (File.Exists(database))
            {
                try { using (new Tilvora.Database.EmbeddedDatabase(database, "Leaderboard")) { } }
                catch (Microsoft.Data.Sqlite.SqliteException e) { throw new Xunit.Sdk.XunitException($"the database does not open clean ({e.Message}); {context}"); }
            }

            var logged = StoredState.LastTraced(log.Split('\n').Select(l => l.TrimEnd('\r')));
            var expectedBase = logged ?? known;
            if (!File.Exists(prefs))
            {
                Assert.True(logged == null && known == StoredState.Fresh, "prefs.json missing after a logged save; " + context);
                continue;
            }
            StoredState onDisk;
            try { onDisk = StoredState.FromFile(prefs); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"prefs.json does not parse ({e.Message}); {context}"); }
            try { onDisk.AssertLegal(); }
            catch (InvalidDataException e) { throw new Xunit.Sdk.XunitException(e.Message + "; " + context); }
            Assert.True(expectedBase.LeadsTo(onDisk),
                $"on disk: {onDisk}\nlast logged: {expectedBase}\nmore than the move in flight apart; {context}");
            Assert.True(Directory.GetFiles(data, "*.tmp").Length <= 1, "temporary files pile up: " +
                string.Join(", ", Directory.GetFiles(data)));
            Assert.Empty(Directory.GetFiles(data, "prefs.json.unreadable-*"));
            if (onDisk != known) withMoves++;
            known = onDisk;
        }
        Assert.True(withMoves > 0, "no kill came after a save: the runs never played");
    }

    /// <summary>
    /// A second start on a data directory in use says the game is running and leaves at once,
    /// touching nothing: the first copy's log and saves stand. Killed, the first copy frees the
    /// directory, so the next start plays on from its last save.
    /// </summary>
    [WindowFact]
    public void ASecondCopyOnADataDirectoryInUseLeavesAndAKilledFirstCopyLocksNobodyOut()
    {
        var data = GameProgram.NewTempDir("two-copies");
        var work = GameProgram.NewTempDir("work");
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"GEO_URL\":\"\"}");
        var logPath = Path.Combine(data, "Player.log");
        var program = new GameProgram(x);

        using var first = Launch(data, work, seed: 5);
        var saved = WaitForMove(first, logPath, StoredState.Fresh);
        var second = program.Run("wait 0.3\nquit\n", dataDir: data);
        string firstLog = KillHarness.ReadShared(logPath);

        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("Tilvora is already running with the data directory", second.StdErr);
        Assert.False(first.HasExited, "the first copy ended when the second started\n" + firstLog);
        Assert.Contains("Saved preferences #1:", firstLog);   // the second start did not truncate it
        Assert.DoesNotContain("already running", firstLog);

        // The first copy keeps saving after the second left; then it dies without a word.
        WaitForMove(first, logPath, saved);
        first.Kill();
        first.WaitForExit();
        var last = StoredState.LastTraced(KillHarness.ReadShared(logPath).Split('\n').Select(l => l.TrimEnd('\r')))!;
        var onDisk = StoredState.FromFile(Path.Combine(data, "prefs.json"));
        Assert.True(last.LeadsTo(onDisk), $"on disk: {onDisk}\nlast logged by the first copy: {last}");

        var third = program.Run("wait 0.3\nquit\n", dataDir: data, scene: null);
        Assert.True(third.ExitCode == 0, third.ToString());
        Assert.DoesNotContain("already running", third.StdErr);
        Assert.True(File.Exists(third.LogPath) && !third.Log.Contains("Saved preferences #", StringComparison.Ordinal),
            "the new start did not take the log over\n" + third);
        Assert.Equal(onDisk.Best, StoredState.FromFile(Path.Combine(data, "prefs.json")).Best);
    }

    /// <summary>
    /// Starts the program playing by itself, kills it after <paramref name="afterMs"/>, returns its log.
    /// With <paramref name="movedFrom"/>, the time counts from its first save of another state.
    /// </summary>
    string KillAfter(string data, string work, int seed, int afterMs, StoredState? movedFrom = null, string? logged = null)
    {
        var logPath = Path.Combine(data, "Player.log");
        // The last run's log must not pass for this one's before the program truncates it.
        File.Delete(logPath);
        using var p = Launch(data, work, seed);
        if (movedFrom != null) WaitForMove(p, logPath, movedFrom);
        if (logged != null) KillHarness.WaitForLog(p, logPath, logged);
        Thread.Sleep(afterMs);
        Assert.False(p.HasExited, $"the program ended on its own (exit {(p.HasExited ? p.ExitCode : 0)})");
        p.Kill();   // SIGKILL: no handler, no flush, no exit code of its own
        p.WaitForExit();
        return KillHarness.ReadShared(logPath);
    }

    /// <summary>Waits until the running program has logged a save of another state than <paramref name="from"/>; returns that save.</summary>
    static StoredState WaitForMove(Process p, string logPath, StoredState from)
    {
        var deadline = DateTime.UtcNow + GameProgram.Timeout;
        while (!Moved(logPath, from))
        {
            if (p.HasExited || DateTime.UtcNow > deadline)
            {
                if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
                throw new TimeoutException("the program saved no move (exit " + (p.HasExited ? p.ExitCode : 0) + ")\n" + KillHarness.ReadShared(logPath));
            }
            Thread.Sleep(20);
        }
        return StoredState.LastTraced(KillHarness.ReadShared(logPath).Split('\n').Select(l => l.TrimEnd('\r')))!;
    }

    /// <summary>Starts the program playing by itself on <paramref name="data"/>, saves traced, and returns at once.</summary>
    Process Launch(string data, string work, int seed) => KillHarness.Launch(x, work,
        ["--data-dir", data, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--autoplay", "1000", "--trace-saves"]);

    static bool Moved(string logPath, StoredState from)
    {
        try
        {
            return StoredState.LastTraced(KillHarness.ReadShared(logPath).Split('\n').Select(l => l.TrimEnd('\r'))) is { } saved && saved != from;
        }
        catch (IOException) { return false; }   // not created yet
    }
}
