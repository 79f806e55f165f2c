namespace Bastionfray.Game.Meta.Shop.ForgePass;

/// <summary>What the start-up check of the forge pass found: a pass save left empty although the saved
/// progress earned stars (<see cref="ExpectedStars"/> of them, counted by where they came from), to be
/// restored with <see cref="ForgePassProgress.RestoreMissingStars"/> once the menu is free.</summary>
public sealed record ForgePassStarRepair(int ExpectedStars, int HeroUpgrades, int SpellUpgrades, int CastleBuilds, int CastleUpgrades)
{
    /// <summary>The progress earned no stars: the empty pass is right as it is.</summary>
    public bool NothingExpected => ExpectedStars < 1;
}
