using System.Text.Json.Serialization;

namespace Bastionfray.Game.Core.Balancing;

/// <summary>How a hero's shot damage is shared out (percentages of its damage).</summary>
public class HeroDamageDistInfoData
{
    [JsonPropertyName("ID")] public int HeroID;
    [JsonPropertyName("SD")] public int StruktureDamage;
    [JsonPropertyName("HD")] public int HeroDamage;
    [JsonPropertyName("DHD")] public int DirectHeroDamage;
    [JsonPropertyName("MRD")] public int MinRadiusDamage;
    [JsonPropertyName("SDP")] public int ShieldDamagePerProjectile;
}

/// <summary>The price of raising a hero from <see cref="CardUpgradeCostInfoData.Level"/> to the next level.</summary>
public class HeroUpgradeCostInfoData : CardUpgradeCostInfoData;

/// <summary>A hero's stat rows, level 1 first; later levels are increments.</summary>
public class HeroJsonData
{
    [JsonPropertyName("ID")] public int HeroID;
    [JsonPropertyName("SD")] public List<HeroStatInfoJsonData?> data = [];
}

public class HeroStatInfoJsonData
{
    [JsonPropertyName("H")] public float Health;
    [JsonPropertyName("D")] public float Damage;
    [JsonPropertyName("A")] public float Accuracy;
    [JsonPropertyName("ER")] public float ExplosionRadius;
    [JsonPropertyName("P")] public int Projectile;
    [JsonPropertyName("C")] public float CustomValue;
}

public class HeroUltimateDescriptionInfo
{
    [JsonPropertyName("ID")] public int HeroID;
    [JsonPropertyName("N")] public string? Name;
    /// <summary>Text with placeholders such as "{DamageMult}" that the localisation fills.</summary>
    [JsonPropertyName("D")] public string? Description;
    [JsonPropertyName("LVL")] public int UnlockLvl;
}

/// <summary>A hero's ultimate rows, level 1 first; each row holds that level's values.</summary>
public class HeroUltimateJsonData
{
    [JsonPropertyName("ID")] public int HeroID;
    [JsonPropertyName("SD")] public List<HeroUltimateStatInfoJsonData?> data = [];
}

public class HeroUltimateStatInfoJsonData
{
    [JsonPropertyName("C")] public float Cost;
    [JsonPropertyName("DM")] public float DamageMultiplier;
    [JsonPropertyName("DBM")] public float DamageBonusMultiplier;
    [JsonPropertyName("RM")] public float RadiusBonusMultiplier;
    [JsonPropertyName("DU")] public int Duration;
    [JsonPropertyName("SP")] public float Spread;
    [JsonPropertyName("HM")] public float HealMaxLifePercent;
    [JsonPropertyName("SA")] public float ShieldAmountPercent;
    [JsonPropertyName("SH")] public float SacrificeCurrentHpPercent;
    [JsonPropertyName("EPA")] public int ExtraProjectileAmount;
    [JsonPropertyName("BR")] public float BeamRadius;
    [JsonPropertyName("SDM")] public float StructureDamageMult;
}
