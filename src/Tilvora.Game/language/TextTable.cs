namespace Tilvora.Localization;

/// <summary>
/// One language's texts, read from its file: a line is <c>key = text</c>, <c>#</c> starts a note,
/// and <c>\n</c> in a text is a line break. A line of another form is refused with its number, so a
/// translator's slip shows at the first test rather than as a blank on screen.
/// </summary>
public static class TextTable
{
    public static Dictionary<string, string> Parse(string content, string source)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        int number = 0;
        foreach (var raw in content.Split('\n'))
        {
            number++;
            string line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#')) continue;
            int eq = line.IndexOf(" = ", StringComparison.Ordinal);
            if (eq <= 0) throw new FormatException(source + ":" + number + ": not 'key = text'");
            string key = line[..eq].Trim();
            string text = line[(eq + 3)..].Replace("\\n", "\n", StringComparison.Ordinal);
            if (!texts.TryAdd(key, text)) throw new FormatException(source + ":" + number + ": key '" + key + "' given twice");
        }
        return texts;
    }
}
