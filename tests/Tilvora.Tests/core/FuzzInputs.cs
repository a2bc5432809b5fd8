using System.Globalization;
using System.Text;
using CsCheck;

namespace Tilvora.Tests;

/// <summary>
/// Generators of the outside texts the game reads: JSON documents of every shape (deep, huge
/// numbers, escapes, lone surrogates, wrong kinds), the same cut short or with a byte changed,
/// and raw bytes. TILVORA_FUZZ=N runs every fuzz test N times longer.
/// </summary>
public static class FuzzInputs
{
    public static int Scale => int.TryParse(Environment.GetEnvironmentVariable("TILVORA_FUZZ"), NumberStyles.None,
        CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 1;

    public static int Iter(int inCi) => inCi * Scale;

    static readonly string[] Keys =
    [
        "bestscore", "currentScore", "savegame", "sound", "music", "FbId", "leader_me", "leader_best",
        "listbest_user", "other_app", "coin", "Items", "UserName", "Score", "CountryCode", "MoreGame",
        "Admob_Ads", "Time_Ads", "appIcon", "APP_ID", "FIREBASE_URL", "HTTP_TIMEOUT_SECONDS", "GEO_URL", "",
    ];

    static readonly Gen<string> Text = Gen.OneOf(
        Gen.String[0, 12],
        Gen.Const("\\ud800"), Gen.Const("\\udc00x"), Gen.Const("\\u0000"), Gen.Const("\\\""), Gen.Const("é✓"),
        Gen.Const("-1,-1,5"), Gen.Const("{\\\"Items\\\":[]}"), Gen.Const(new string('w', 300)));

    static string Quote(string s)
    {
        // Escapes made on purpose stay; other quotes and backslashes are escaped so most texts parse.
        var sb = new StringBuilder("\"");
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\\' && i + 1 < s.Length && "u\"".Contains(s[i + 1])) { sb.Append(c); continue; }
            if (c is '"' or '\\') sb.Append('\\');
            if (c < ' ') { sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); continue; }
            sb.Append(c);
        }
        return sb.Append('"').ToString();
    }

    static readonly Gen<string> Scalar = Gen.OneOf(
        Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Int[-2, 25].Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Const("99999999999"), Gen.Const("-0"), Gen.Const("1.5"), Gen.Const("1e400"), Gen.Const("2147483648"),
        Gen.Const("true"), Gen.Const("false"), Gen.Const("null"),
        Text.Select(Quote));

    static Gen<string> Value(int depth) => depth <= 0 ? Scalar : Gen.Frequency(
        (4, Scalar),
        (1, Gen.Select(Gen.OneOf(Gen.Int[0, Keys.Length - 1].Select(i => Keys[i]), Gen.String[0, 6]), Value(depth - 1))
            .Array[0, 5].Select(ms => "{" + string.Join(",", ms.Select(m => Quote(m.Item1) + ":" + m.Item2)) + "}")),
        (1, Value(depth - 1).Array[0, 5].Select(vs => "[" + string.Join(",", vs) + "]")));

    /// <summary>An object at the top, as every file and answer the game reads should be.</summary>
    public static readonly Gen<string> JsonObject =
        Gen.Select(Gen.Int[0, Keys.Length - 1].Select(i => Keys[i]), Value(3)).Array[0, 8]
            .Select(ms => "{" + string.Join(",", ms.Select(m => Quote(m.Item1) + ":" + m.Item2)) + "}");

    /// <summary>Any JSON value, an object most of the time, a nesting too deep now and then.</summary>
    public static readonly Gen<string> Json = Gen.Frequency(
        (6, JsonObject), (2, Value(3)), (1, Gen.Int[60, 200].Select(n => new string('[', n) + new string(']', n))));

    /// <summary>JSON as bytes: whole, cut short, with one byte changed, behind a byte-order mark, or raw bytes.</summary>
    public static readonly Gen<byte[]> FileBytes = Gen.Frequency(
        (4, Json.Select(s => Encoding.UTF8.GetBytes(s))),
        (2, Gen.Select(Json, Gen.Double[0, 1]).Select(t => Encoding.UTF8.GetBytes(t.Item1)[..(int)(Encoding.UTF8.GetByteCount(t.Item1) * t.Item2)])),
        (2, Gen.Select(Json, Gen.Double[0, 1], Gen.Byte).Select(t =>
        {
            var b = Encoding.UTF8.GetBytes(t.Item1);
            if (b.Length > 0) b[(int)((b.Length - 1) * t.Item2)] = t.Item3;
            return b;
        })),
        (1, Json.Select(s => Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(s)).ToArray())),
        (1, Gen.Byte.Array[0, 200]));

    /// <summary>Texts a saved board might hold: well formed, near misses, and noise.</summary>
    public static readonly Gen<string> BoardText = Gen.Frequency(
        (3, Gen.Int[-1, 20].Array[100].Select(v => string.Join(",", v))),
        (2, Gen.OneOf(Gen.Int, Gen.Int[-3, 30]).Array[0, 130].Select(v => string.Join(",", v))),
        (1, Gen.Int[-1, 20].Array[100].Select(v => string.Join(" , ", v))),
        (1, Gen.Const(string.Join(",", Enumerable.Repeat("7", 100)))),
        (2, Gen.String[0, 400]),
        (1, Gen.Char["0123456789,-+ \t"].Array[0, 400].Select(c => new string(c))));
}
