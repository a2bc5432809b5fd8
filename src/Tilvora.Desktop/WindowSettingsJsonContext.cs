using System.Text.Json.Serialization;

namespace Tilvora.Desktop;

/// <summary>Generated JSON metadata for the remembered window, so the trimmed build can read and write it.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(WindowSettings))]
internal sealed partial class WindowSettingsJsonContext : JsonSerializerContext;
