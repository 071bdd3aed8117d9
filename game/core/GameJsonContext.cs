using System.Text.Json.Serialization;

namespace Kestrova.Lumaret;

/// <summary>
/// Compiled JSON metadata of the game's records that a launch reads at start (the advertisement settings,
/// the achievement and property tables and the player's achievement flags) and of the song boards' rows and
/// their caches, read and written in the first frames of a song's leaderboard popup; see <see cref="KitJsonContext"/>.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyFields = true, IgnoreReadOnlyProperties = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(Kestrova.KVAdsSettings))]
[JsonSerializable(typeof(Achievement.AchievementModelList))]
[JsonSerializable(typeof(Achievement.PropertyModelList))]
[JsonSerializable(typeof(Achievement.AchievementUserModelList))]
[JsonSerializable(typeof(LeaderboardSongData))]
// The list of rows would be named as the record is: the record takes another name.
[JsonSerializable(typeof(ListLeaderboardSongData), TypeInfoPropertyName = "SongBoardCache")]
internal sealed partial class GameJsonContext : JsonSerializerContext;
