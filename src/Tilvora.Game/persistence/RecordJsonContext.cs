using System.Text.Json;
using System.Text.Json.Serialization;

namespace VantorGame;

/// <summary>
/// Compile-time JSON metadata for the records the game reads and writes by their public fields
/// (the configuration document, leaderboard entries and their stored list, the days' entries and
/// the counted games waiting to be sent). Generated code in
/// place of reflection keeps the published build trimmable.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ConfigGame))]
[JsonSerializable(typeof(LeaderConfig))]
[JsonSerializable(typeof(LeaderUpload))]
[JsonSerializable(typeof(JsonHelper.Wrapper<LeaderConfig>))]
[JsonSerializable(typeof(DailyEntry))]
[JsonSerializable(typeof(List<UnsentDaily>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(JsonElement))]
internal sealed partial class RecordJsonContext : JsonSerializerContext;
