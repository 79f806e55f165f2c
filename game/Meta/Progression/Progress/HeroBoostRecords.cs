using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>The running hero boost offer.</summary>
public sealed class HeroBoostOfferSave
{
    public HeroType Hero;
    public long EndTick;
    public bool Completed;
}

/// <summary>A hero boost as it stood when its purchase started, granted from this record later.</summary>
public sealed class HeroBoostPurchaseSave
{
    public HeroType Hero;
    public long OfferEndTick;
    public int Cards;
    public int? Gold;
}
