using Microsoft.Data.Sqlite;
using Tilvora.Database;
using Tilvora.Platform;
using VantorGame;

namespace Tilvora;

/// <summary>Entry point the host calls once its platform facilities are in place.</summary>
public static class GameBoot
{
    public const string DatabaseFile = "database.sqlite";

    /// <summary>
    /// Connects the online services, registers the scenes and opens the splash scene, or, for tests
    /// and bug reports, the named scene directly with the analytics check the splash starts. The
    /// run-long objects come with the first scene that is not the splash.
    /// </summary>
    public static void Start(string? scene = null)
    {
        ConnectOnline();
        LanguageChoice.Start();
        Scenes.RegisterAll();
        ScriptPlayer.Locate = ScriptTargets.Locate;
        Tilvora.Statistics.StatsBook.DailyStreak = DailyChallenge.StreakFigures;
        if (scene == null)
        {
            Engine.LoadSceneNow(Scenes.Splash);
            return;
        }
        if (!Scenes.Openable.Contains(scene)) throw new ArgumentException("no scene named '" + scene + "'", nameof(scene));
        SplashManager.StartAnalytics(Platform.Platform.Analytics);
        Engine.LoadSceneNow(scene);
    }

    /// <summary>
    /// Applies the request time-out and, when no cloud project is set, puts the game's own database
    /// (in the data directory) in front of the network, at the address the database client uses.
    /// </summary>
    public static void ConnectOnline()
    {
        WebRequest.Timeout = TimeSpan.FromSeconds(VantorConfigs.HTTP_TIMEOUT_SECONDS);
        if (VantorConfigs.FIREBASE_URL.Length > 0) return;
        string file = Path.Combine(Tilvora.Platform.Platform.PersistentDataPath, DatabaseFile);
        // Opened on a worker at the first request (the home screen's, after the first frame): the
        // check at open reads the whole file, which no frame need wait for.
        // Installed even without a database: its address must never reach a name server.
        Tilvora.Platform.Platform.Http = new EmbeddedDatabaseHandler(() => OpenDatabase(file), Tilvora.Platform.Platform.Http);
    }

    // A file that is no database, is another program's or is damaged is moved aside and a new one
    // made, as with the preference store: a bad leaderboard copy must not keep the game offline for good.
    static EmbeddedDatabase? OpenDatabase(string file)
    {
        try
        {
            return new EmbeddedDatabase(file, VantorConfigs.LEADER_TABLE);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            try
            {
                string aside = Tilvora.Platform.IO.DurableFile.MoveAside(file);
                Debug.LogError("Database file is unreadable (" + e.Message + "); moved to " + aside + " and started anew");
                foreach (var side in new[] { "-wal", "-shm" }) if (File.Exists(file + side)) File.Delete(file + side);
                return new EmbeddedDatabase(file, VantorConfigs.LEADER_TABLE);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException or SqliteException)
            {
                Debug.LogError("Database could not be opened: " + again.Message);
                return null;
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Database could not be opened: " + e.Message);
            return null;
        }
    }
}
