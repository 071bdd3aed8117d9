using System.Text.Json.Serialization;

namespace Kestrova.Lumaret;

/// <summary>
/// Compiled JSON metadata of the kit's records that a launch reads and writes at start (the remote and
/// game configuration, the catalogue's servers, the profile, the level table), so their first use
/// neither reflects over them nor makes code at run time. The game hands it to
/// <see cref="Kestrova.Platform.Storage.JsonUtil.AddGeneratedMetadata"/> at start; the texts are the same
/// as reflection reads and writes them.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, IgnoreReadOnlyFields = true, IgnoreReadOnlyProperties = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(Kestrova.RemoteConfigDataModel))]
[JsonSerializable(typeof(GameConfigVersion))]
[JsonSerializable(typeof(GameConfigDataModel))]
// The list of rows would be named as the record is: the record takes another name.
[JsonSerializable(typeof(ListSongServersConfig), TypeInfoPropertyName = "SongServersListRecord")]
[JsonSerializable(typeof(ListSongIDs))]
[JsonSerializable(typeof(UserDataModel))]
[JsonSerializable(typeof(ConfigUserLevelItemList))]
internal sealed partial class KitJsonContext : JsonSerializerContext;
