using System.Text.Json;

namespace VantorGame;

/// <summary>
/// One value a deployment may set in "settings.json": its name there, its default and what it
/// accepts. A value it does not accept never reaches the game: the reader keeps the default.
/// </summary>
public abstract class Setting
{
    protected Setting(string name) { Name = name; }

    public string Name { get; }

    /// <summary>What the setting accepts, for the warning about a value it does not ("a text").</summary>
    public abstract string Expected { get; }

    /// <summary>The default as an operator would write it.</summary>
    public abstract string DefaultText { get; }

    /// <summary>The value a settings file gives, or false when the setting does not accept it.</summary>
    internal abstract bool TryRead(JsonElement value, out object read);

    internal abstract object DefaultValue { get; }

    // Numbers may be written as JSON numbers or as texts; either way the same text is parsed.
    protected static string? NumberText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number => value.GetRawText(),
        _ => null,
    };
}

/// <summary>A setting whose value reaches the game as a <typeparamref name="T"/>.</summary>
public abstract class Setting<T>(string name, T fallback) : Setting(name) where T : notnull
{
    public T Default { get; } = fallback;

    internal override object DefaultValue => Default;

    internal override bool TryRead(JsonElement value, out object read)
    {
        bool ok = TryParse(value, out T parsed);
        read = ok ? parsed : Default;
        return ok;
    }

    protected abstract bool TryParse(JsonElement value, out T parsed);
}
