namespace Bastionfray.Game.Core.Catalogue;

public enum HeroRarity { Common = 0, Uncommon = 1, Rare = 2, Epic = 3, Legendary = 4, Builder = 5 }

public enum SpellRarity { Common = 0, Uncommon = 1, Rare = 2, Epic = 3, Legendary = 4 }

/// <summary>The hero stats that can be read by type.</summary>
public enum HeroStatType { Health = 0, Damage = 1, Accuracy = 2, Radius = 3, Projectiles = 4 }

/// <summary>What a spell's value means.</summary>
public enum SpellStatType { Heal = 0, Shield = 1, Damage = 2, DamageReduction = 3, ExplosionRadius = 4 }

/// <summary>How a player portrait is unlocked.</summary>
public enum PortraitUnlockType { Free = 0, HeroUnlock = 1 }
