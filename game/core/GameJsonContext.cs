using System.Text.Json.Serialization;

namespace Kestrova.Lumaret;

/// <summary>
/// Compiled JSON metadata of the game's records that a launch reads at start (the advertisement settings,
/// the achievement and property tables and the player's achievement flags); see <see cref="KitJsonContext"/>.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyFields = true, IgnoreReadOnlyProperties = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(Kestrova.KVAdsSettings))]
[JsonSerializable(typeof(Achievement.AchievementModelList))]
[JsonSerializable(typeof(Achievement.PropertyModelList))]
[JsonSerializable(typeof(Achievement.AchievementUserModelList))]
internal sealed partial class GameJsonContext : JsonSerializerContext;
