namespace Bastionfray.Game.Core.Types;

/// <summary>The kind of a reward on an arena's reward track or a daily login day.</summary>
public enum ProgressFeatureType
{
    None = 0,
    HeroCard = 1,
    Ressource = 2,
    UnlockHero = 3,
    Chest = 4,
    FeatureUnlock = 5,
    UnlockSpell = 6,
    UnlockBuilder = 7,
}
