using System.Text.Json.Serialization;
using Kestrova.Platform.Ads;

namespace Kestrova.Platform.Storage;

/// <summary>
/// Compiled JSON metadata of the platform's own records that are read at start (see <see cref="JsonUtil"/>:
/// they read and write as reflection would describe them, without its cost).
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyFields = true, IgnoreReadOnlyProperties = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(AdNetworkSettings))]
internal sealed partial class PlatformJsonContext : JsonSerializerContext;
