using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Meta.Shop.Offers;

/// <summary>A time-limited offer as the pipeline sees it.</summary>
public interface ISpecialOffer
{
    IAPOfferType OfferType { get; }
    /// <summary>Changes when a new run of the offer starts.</summary>
    long OfferRevision { get; }
    string ProductId { get; }
    bool IsOfferAvailable { get; }
    bool HasBeenRolled { get; }
    /// <summary>The window's end (corrected network ticks); may start the window.</summary>
    long GetOfferEndTick();
}

/// <summary>A shown badge: its offer as it stood when the badge was made.</summary>
public sealed class SpecialOfferBadge(ISpecialOffer offer)
{
    public ISpecialOffer Offer { get; } = offer;
    public IAPOfferType OfferType => Offer.OfferType;
    public long OfferRevision { get; } = offer.OfferRevision;
    public long EndTick { get; private set; }
    public bool IsOfferAvailable => Offer.IsOfferAvailable && Offer.OfferRevision == OfferRevision;

    /// <summary>Asking for the end tick starts the offer's window when its badge first shows.</summary>
    internal void Initialize() => EndTick = Offer.GetOfferEndTick();
}

/// <summary>
/// Keeps the shown badges (at most three) in step with the offers' availability: gone offers lose
/// their badge, new ones queue in candidate order and take free slots.
/// </summary>
public sealed class SpecialOfferPipeline(IReadOnlyList<ISpecialOffer> catalog, IReadOnlyList<IAPOfferType> candidates)
{
    public const int MaxPipelineOffers = 3;

    readonly List<SpecialOfferBadge> _active = new(MaxPipelineOffers);
    readonly List<IAPOfferType> _pending = [];
    bool _refreshing;

    public IReadOnlyList<SpecialOfferBadge> ActiveOffers => _active;
    public IReadOnlyList<IAPOfferType> PendingOffers => _pending;
    public int ActiveOfferCount => _active.Count;

    public event Action<SpecialOfferBadge>? BadgeAdded;
    public event Action<SpecialOfferBadge>? BadgeRemoved;

    public bool IsOfferInPipeline(IAPOfferType type) => _active.Any(b => b.OfferType == type);

    ISpecialOffer? Available(IAPOfferType type) => catalog.FirstOrDefault(o => o is not null && o.OfferType == type && o.IsOfferAvailable);

    internal void Refresh(bool canShowOffers)
    {
        if (_refreshing) return;
        _refreshing = true;
        try
        {
            if (!canShowOffers)
            {
                Clear();
                return;
            }
            for (int i = _active.Count - 1; i >= 0; i--)
            {
                SpecialOfferBadge badge = _active[i];
                if (candidates.Contains(badge.OfferType) && badge.IsOfferAvailable) continue;
                _active.RemoveAt(i);
                BadgeRemoved?.Invoke(badge);
            }
            for (int i = _pending.Count - 1; i >= 0; i--)
                if (!candidates.Contains(_pending[i]) || IsOfferInPipeline(_pending[i]) || Available(_pending[i]) is null) _pending.RemoveAt(i);
            foreach (IAPOfferType type in candidates)
                if (!IsOfferInPipeline(type) && !_pending.Contains(type) && Available(type) is not null) _pending.Add(type);
            while (_pending.Count > 0 && _active.Count < MaxPipelineOffers)
            {
                IAPOfferType type = _pending[0];
                _pending.RemoveAt(0);
                if (Available(type) is not { } offer) continue;
                var badge = new SpecialOfferBadge(offer);
                _active.Add(badge);
                badge.Initialize();
                BadgeAdded?.Invoke(badge);
            }
        }
        finally { _refreshing = false; }
    }

    /// <summary>Removes every badge; the queue stays.</summary>
    public void Clear()
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            SpecialOfferBadge badge = _active[i];
            _active.RemoveAt(i);
            BadgeRemoved?.Invoke(badge);
        }
    }
}
