using System.Text;
using Tilvora.Database;

namespace Tilvora.Benchmarks;

/// <summary>The leaderboard the database benchmarks measure, put in one write.</summary>
static class LeaderboardSeed
{
    public static void Put(EmbeddedDatabase database, int players)
    {
        var random = new Random(7);
        var body = new StringBuilder("{");
        for (int i = 0; i < players; i++)
        {
            if (i > 0) body.Append(',');
            // Scores cluster like a real board's: many players share a score.
            body.Append("\"p").Append(i).Append("\":{\"CountryCode\":\"US\",\"FbId\":\"p").Append(i)
                .Append("\",\"Score\":").Append(random.Next(0, 20_000) * 10).Append(",\"UserName\":\"Player ").Append(i).Append("\"}");
        }
        body.Append('}');
        var put = database.Handle("PUT", "/Leaderboard.json", "", Encoding.UTF8.GetBytes(body.ToString()));
        if (put.Status != 200) throw new InvalidOperationException("seeding failed: " + put.Body);
    }
}
