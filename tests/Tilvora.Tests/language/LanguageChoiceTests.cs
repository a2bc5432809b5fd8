/*
 * Starts the home screen under different language settings and reads the words it draws. The order
 * it holds to is the language given for the run, then the stored choice, then the system's
 * language. Start sets all three before the screen is built, and PlayShown reads the caption of
 * the play button as the sign of which language won.
 */
using Tilvora.Localization;
using Tilvora.Platform;
using Xunit;

namespace Tilvora.Tests;

/// <summary>Which language a start shows, the home screen's language panel, and what is kept.</summary>
public class LanguageChoiceTests
{
    /// <summary>
    /// Shown is the translated text as drawn; the text property would still give the English one.
    /// </summary>
    static string PlayShown() => HomeSceneDriver.Button("PlayButton").transform.Find("Caption")!.gameObject.GetComponent<TextRenderer>()!.Shown;

    /// <summary>
    /// The stored value is an object so that a test can put a number under a key that should hold a
    /// string. Null stores nothing.
    /// </summary>
    static HomeSceneDriver Start(string? system, object? stored = null, string? run = null) => HomeSceneDriver.Start(
        store: p =>
        {
            if (stored is string s) p.SetString(DataManager.KEY_LANGUAGE, s);
            else if (stored is int i) p.SetInt(DataManager.KEY_LANGUAGE, i);
        },
        facilities: () =>
        {
            Platform.Platform.SystemLanguage = system;
            Platform.Platform.RunLanguage = run;
        });

    [Fact]
    public void The_system_language_at_first_start_then_the_one_picked_in_the_game_kept_for_the_next_start()
    {
        // No table is named fr-CA, so the language part alone decides and French is shown.
        var d = Start("fr-CA");
        Assert.Equal("JOUER", PlayShown());
        Assert.False(d.World.Prefs.HasKey(DataManager.KEY_LANGUAGE), "the system's language is followed, not stored");

        d.Press("LanguageButton");
        d.Wait(0.5f);
        d.Press("Language_ko");
        d.Step();
        Assert.Equal("플레이", PlayShown());
        Assert.Equal("KO", d.Home.languageCode!.text);
        Assert.Equal("ko", d.World.Prefs.GetString(DataManager.KEY_LANGUAGE));
        // The panel's own title follows at once too, and the choice is marked.
        Assert.Equal("언어", HomeSceneDriver.Single<LanguageManager>().transform.Find("Content")!.Find("Title")!.gameObject.GetComponent<TextRenderer>()!.Shown);
        Assert.Equal("button_green", HomeSceneDriver.Button("Language_ko").image!.sprite);

        d.Key(Key.Escape);
        d.Step();
        Assert.False(HomeSceneDriver.Single<LanguageManager>().IsOpen);

        // A new start with the choice in its store stands for the next run: Korean wins although
        // the system is still French.
        Start("fr-CA", stored: "ko");
        Assert.Equal("플레이", PlayShown());
    }

    [Fact]
    public void A_language_given_for_the_run_wins_and_leaves_the_stored_choice_alone()
    {
        var d = Start("fr-FR", stored: "ko", run: "ja");
        Assert.Equal("プレイ", PlayShown());
        Assert.Equal("ko", d.World.Prefs.GetString(DataManager.KEY_LANGUAGE));
    }

    /// <summary>
    /// One value has the right type but an unknown code, the other is no string at all; both must
    /// lead to German, the system's language, with a warning in the log.
    /// </summary>
    [Theory]
    [InlineData("xx")]
    [InlineData(7)]
    public void A_stored_value_that_names_no_language_is_passed_over_for_the_system_and_reported(object stored)
    {
        var d = Start("de-DE", stored);
        Assert.Equal("SPIELEN", PlayShown());
        Assert.Contains(d.World.Log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("language", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_dialog_and_its_log_line_carry_the_words_shown()
    {
        var d = Start("es-ES");
        // The dialog is set after the start and before the click, so the question goes through the
        // one that writes the log line.
        Platform.Platform.Dialog = new GameDialog();
        HomeSceneDriver.Single<HomeManager>().onExitClick();
        d.Step();
        Assert.Contains(d.World.Log.Infos, l => l == "Dialog: Tilvora | ¿Quieres salir del juego?");
    }
}
