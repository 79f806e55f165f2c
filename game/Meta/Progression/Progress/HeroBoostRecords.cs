using System.Text.Json.Serialization;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>The running hero boost offer.</summary>
public sealed class HeroBoostOfferSave
{
    [JsonInclude] public HeroType Hero { get; internal set; }
    [JsonInclude] public long EndTick { get; internal set; }
    [JsonInclude] public bool Completed { get; internal set; }
}

/// <summary>A hero boost as it stood when its purchase started, granted from this record later.</summary>
public sealed class HeroBoostPurchaseSave
{
    [JsonInclude] public HeroType Hero { get; internal set; }
    [JsonInclude] public long OfferEndTick { get; internal set; }
    [JsonInclude] public int Cards { get; internal set; }
    [JsonInclude] public int? Gold { get; internal set; }
}
