using System.Text.Json.Serialization;

namespace Bastionfray.Game.Core.Balancing;

/// <summary>Reading of the balancing rows: fields by short name, enums as numbers or names, unknown
/// members ignored, a null where a row needs a list is an error.</summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    UseStringEnumConverter = true,
    NumberHandling = JsonNumberHandling.AllowReadingFromString,
    RespectNullableAnnotations = true)]
[JsonSerializable(typeof(JsonDataContainer<HeroDamageDistInfoData>))]
[JsonSerializable(typeof(JsonDataContainer<StructerInfoData>))]
[JsonSerializable(typeof(JsonDataContainer<BuildingSlotCostInfoDataContainer>))]
[JsonSerializable(typeof(JsonDataContainer<HeroUpgradeCostInfoData>))]
[JsonSerializable(typeof(JsonDataContainer<HeroUltimateJsonData>))]
[JsonSerializable(typeof(JsonDataContainer<HeroJsonData>))]
[JsonSerializable(typeof(JsonDataContainer<PlayerLevelInfoData>))]
[JsonSerializable(typeof(JsonDataContainer<ChestInfoData>))]
[JsonSerializable(typeof(JsonDataContainer<GameRewardInfoData>))]
[JsonSerializable(typeof(JsonDataContainer<PlayerEnemyInfoData>))]
[JsonSerializable(typeof(JsonDataContainer<LigaRewardInfoData>))]
[JsonSerializable(typeof(JsonDataContainer<VictoryDamageInfoData>))]
[JsonSerializable(typeof(JsonDataContainer<ChestProgressInfoData>))]
[JsonSerializable(typeof(JsonDataContainer<HeroUltimateDescriptionInfo>))]
[JsonSerializable(typeof(JsonDataContainer<SpellUpgradeCostInfoData>))]
[JsonSerializable(typeof(JsonDataContainer<SpellJsonData>))]
[JsonSerializable(typeof(JsonDataContainer<EnemyHeroSelectionInfoData>))]
[JsonSerializable(typeof(JsonDataContainer<DailyLoginInfoData>))]
[JsonSerializable(typeof(JsonDataContainer<WildCardsArenaInfoData>))]
[JsonSerializable(typeof(JsonDataContainer<DailyChestTypeInfoData>))]
[JsonSerializable(typeof(JsonDataContainer<SeasonPassRewardTierInfoData>))]
[JsonSerializable(typeof(PlayerProgressInfoData))]
[JsonSerializable(typeof(MonetizationJsonData))]
internal sealed partial class BalancingJsonContext : JsonSerializerContext
{
}
