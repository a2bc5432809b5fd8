using System.Text.Json;
using System.Text.Json.Serialization;

namespace VantorGame;

/// <summary>
/// Compile-time JSON metadata for the files and requests written with the default options:
/// property-backed types, plain maps and raw JSON values.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(Dictionary<string, object>))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(JsonElement))]
[JsonSerializable(typeof(JsonlAnalytics.AnalyticsLine))]
[JsonSerializable(typeof(LocalProfileNetwork.ProfileFile))]
internal sealed partial class GameJsonContext : JsonSerializerContext;
