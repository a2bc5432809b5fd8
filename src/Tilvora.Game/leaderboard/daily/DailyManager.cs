/*
 * Shows the daily board panel, from opening to shrinking away. Opening clears what the last visit
 * left, then starts two fetches as coroutines, today's and yesterday's, whose callbacks fill the
 * rows, the own row and the winner line in whichever order they end. Clicking a row hands its
 * entry to the replay request and loads the game scene.
 */
using System.Collections;
using Tilvora.Platform;
using Tilvora.Screens.Panels;
using VantorGame;

/// <summary>
/// The daily panel: today's best 50 proven entries, the player's own row with its true place,
/// and yesterday's winner. It sends the counted games that wait each time it opens.
/// </summary>
public sealed class DailyManager : Component
{
    public const string EmptyText = "No game counted yet today";
    public const string OfflineText = "Daily board offline";
    public const string NoWinnerText = "YESTERDAY: NO WINNER";

    public Template? rowTemplate;
    public Transform? parentRows;
    public ScrollList? list;
    public LeaderItem? ownRow;
    public GameObject? panelLoading;
    public TextRenderer? textEmpty;
    public TextRenderer? textWinner;

    /// <summary>The proven entries the rows show, best first; empty before an answer.</summary>
    public IReadOnlyList<DailyEntry> Shown => shown;
    readonly List<DailyEntry> shown = new();
    /// <summary>
    /// Set from the start of the closing shrink until the next Open, so IsOpen is already false
    /// while the object is still active.
    /// </summary>
    bool closing;
    /// <summary>
    /// Day key taken once in Open, so a replay started after midnight still names the day whose
    /// rows are on screen.
    /// </summary>
    string shownDay = "";

    public bool IsOpen => gameObject.activeSelf && !closing;

    public void Open()
    {
        closing = false;
        // Undoes the half size that the closing tween leaves behind.
        transform.localScale = System.Numerics.Vector3.One;
        gameObject.SetActive(true);
        VantorAdsManager.Instance.DisableAds();
        DailyBoard.SendUnsent();
        Fill(null);
        ownRow?.gameObject.SetActive(false);
        if (textWinner != null) textWinner.text = "";
        panelLoading?.SetActive(true);
        if (textEmpty != null) textEmpty.gameObject.SetActive(false);
        var today = DailyChallenge.Today;
        shownDay = DailySeed.Key(today);
        StartCoroutine(DailyBoard.Fetch(today, DailyBoard.Length, ShowToday));
        // Only the first entry is shown, so withOwn is false and the extra queries for the
        // player's own entry are skipped.
        StartCoroutine(DailyBoard.Fetch(today.AddDays(-1), 5, ShowYesterday, withOwn: false));
    }

    internal void ShowToday(DailyBoard.Board? board)
    {
        // An answer that comes after the panel was hidden is dropped.
        if (!isActiveAndEnabled) return;
        panelLoading?.SetActive(false);
        Fill(board?.Entries);
        if (textEmpty != null)
        {
            // A null board means the database could not be read; a board without entries means no
            // proven game yet.
            textEmpty.text = board == null ? OfflineText : EmptyText;
            textEmpty.gameObject.SetActive(shown.Count == 0);
        }
        // The own row appears even when the player is also among the rows: third in the list gives
        // place 3, while 73 proven entries ahead give place 74.
        if (board?.Own is { } own && ownRow != null)
        {
            ownRow.gameObject.SetActive(true);
            ownRow.SetLeader(board.OwnPlace, Leader(own));
        }
    }

    internal void ShowYesterday(DailyBoard.Board? board)
    {
        if (!isActiveAndEnabled || textWinner == null) return;
        var best = board?.Entries.FirstOrDefault();
        textWinner.text = best == null ? NoWinnerText
            : "YESTERDAY'S WINNER: " + SafeText.Visual(SafeText.Clean(best.UserName)) + " " + UIManager.FormatScore(best.Score);
    }

    void Fill(List<DailyEntry>? entries)
    {
        shown.Clear();
        if (parentRows == null) return;
        // Runs backwards because SetParent(null) takes the child out of the list; counting up
        // would shift the rest and skip every second row.
        for (int i = parentRows.childCount - 1; i >= 0; i--)
        {
            var row = parentRows.GetChild(i).gameObject;
            row.transform.SetParent(null);
            row.SetActive(false);
            GameObject.Destroy(row);
        }
        if (entries != null && rowTemplate != null)
        {
            shown.AddRange(entries);
            for (int i = 0; i < entries.Count; i++)
            {
                var row = GameObject.Instantiate(rowTemplate, parentRows);
                row.GetComponent<LeaderItem>()?.SetLeader(i + 1, Leader(entries[i]));
                // The whole row is the way to watch its game: pointer, focus ring and pad alike.
                var entry = entries[i];
                // The click handler captures the loop's own entry, not i, which would stand past
                // the end by the time of a click.
                var background = row.transform.Find("Background")?.gameObject;
                if (background?.GetComponent<SpriteRenderer>() is { } look)
                {
                    look.RaycastTarget = true;
                    background.AddComponent<Button>().onClick = () => Watch(entry);
                }
            }
        }
        list?.LayOut();
    }

    /// <summary>Replays a shown entry's game in the game scene.</summary>
    public void Watch(DailyEntry entry)
    {
        DailyChallenge.RequestReplay(shownDay, entry);
        Engine.LoadScene(Tilvora.Screens.Builders.Scenes.Game);
    }

    static LeaderConfig Leader(DailyEntry e) => new() { CountryCode = e.CountryCode, FbId = e.FbId, Score = e.Score, UserName = e.UserName };

    public void Close()
    {
        // A second call during the shrink would replay the click sound and start another tween.
        if (closing) return;
        closing = true;
        var sound = SoundManager.Instance;
        if (sound.IsSoundOn) sound.PlaySound("click");
        Tween.Scale(transform, new System.Numerics.Vector3(0.5f, 0.5f, 1), 0.25f).OnComplete(() =>
        {
            VantorAdsManager.Instance.EnableAds();
            gameObject.SetActive(false);
        });
    }
}
