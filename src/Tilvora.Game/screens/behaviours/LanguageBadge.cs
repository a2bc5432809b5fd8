/// <summary>The language button's caption: the code of the language in use, kept up when it changes.</summary>
public sealed class LanguageBadge : Component
{
    public TextRenderer? text;
    int shownVersion = -1;

    /// <summary>A language's code as the button shows it: "EN", "PT", "ZH".</summary>
    public static string Code(Language language) => language.Code.Split('-')[0].ToUpperInvariant();

    protected override void Update()
    {
        if (text == null || shownVersion == Texts.Version) return;
        shownVersion = Texts.Version;
        text.text = Code(Texts.Current);
    }
}
