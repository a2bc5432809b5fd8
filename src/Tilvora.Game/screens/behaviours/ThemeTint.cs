using Tilvora.Platform;

/// <summary>Gives a text that stands on the background the current theme's colour for its role, and follows a change at once.</summary>
public sealed class ThemeTint : Component
{
    public enum Role { Text, SoftText, Accent }

    public Role role;
    TextRenderer? text;
    int applied = -1;

    /// <summary>Tints <paramref name="t"/> by its role from now on; returns it for building in one line.</summary>
    public static TextRenderer On(TextRenderer t, Role role)
    {
        t.gameObject.AddComponent<ThemeTint>().role = role;
        return t;
    }

    protected override void Awake()
    {
        text = GetComponent<TextRenderer>();
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (applied == Themes.Version || text == null) return;
        applied = Themes.Version;
        var theme = Themes.Current;
        text.color = role switch { Role.SoftText => theme.SoftText, Role.Accent => theme.Accent, _ => theme.Text };
    }
}
