using System.Globalization;

/// <summary>Text formats shared by the screens.</summary>
public static class StringUtils
{
    /// <summary>"mm:ss" of a number of seconds; whole hours are dropped, so 3725 reads 02:05.</summary>
    public static string ConvertSecondToTimer(int second)
    {
        var span = TimeSpan.FromSeconds(second);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", span.Minutes, span.Seconds);
    }
}
