/*
 * Picks and opens the automatic offer popup, with ShowAutomaticOffer as the single way in for
 * start-up, after-match and new-badge offers. NotifyOfferBadgeAdded collects new badges, and
 * CheckNewOffers retries them once ShowAutomaticOffer has been run in the current visit.
 * OfferSession lives in the world's services and outlasts a manager, while the visit flags belong
 * to this manager and are reset by StartMenuVisit.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Menu.Sequences;

// The automatic offer: at most one per menu visit, at least one played match apart, at start-up a
// random eligible one, after a match the highest-priority one not yet shown, and a newly appeared
// badge once.
public sealed partial class SequenceManager
{
    /// <summary>
    /// List order is the priority, and a type missing here is neither offered nor tracked as new.
    /// </summary>
    static readonly IReadOnlyList<IAPOfferType> s_automaticOfferPriority =
        [IAPOfferType.StarterPack, IAPOfferType.ChampionPack, IAPOfferType.ElitePack, IAPOfferType.UnlockArena, IAPOfferType.HeroBoost];

    // The automatic offers of one run's world: which were shown, seen and are new, and when. The first
    // manager of the world registers it; a later one goes on with it.
    sealed class OfferSession
    {
        /// <summary>
        /// -1 means no popup yet, which skips the match-distance check.
        /// </summary>
        internal int MatchesPlayedAtLastPopup = -1;
        /// <summary>
        /// Keys pair the type with its revision, so a new revision of a shown offer counts as a
        /// different offer.
        /// </summary>
        internal readonly HashSet<(IAPOfferType, long)> Shown = [];
        internal readonly HashSet<(IAPOfferType, long)> VisibleHistory = [];
        internal readonly HashSet<(IAPOfferType, long)> PendingNew = [];
        internal bool StartupChecked;
    }

    [Needs] readonly ServiceRef<OfferSession> _offers = default;
    OfferSession Offers => _offers.Required;

    public int minimumMatchesBetweenOfferPopups = 1;
    bool _showingAutomaticOffer, _automaticOfferShownThisVisit, _automaticOfferVisitReady;
    float _nextNewOfferCheckTime;

    public bool IsShowingAutomaticOffer => _showingAutomaticOffer;

    /// <summary>
    /// Forgets shown, seen and new offers and allows the start-up offer again; the visit flags keep
    /// their values.
    /// </summary>
    public void ResetAutomaticOfferSession() => World.Services.Set(new OfferSession());

    /// <summary>The offer sidebar put a badge for this offer into a slot.</summary>
    public void NotifyOfferBadgeAdded(IAPOfferType type, long revision)
    {
        if (!s_automaticOfferPriority.Contains(type)) return;
        var key = (type, revision);
        // Add returns false for a badge seen before, so putting the same one back into a slot does
        // not make it new again.
        if (!Offers.VisibleHistory.Add(key)) return;
        if (!Offers.Shown.Contains(key)) Offers.PendingNew.Add(key);
    }

    void StartMenuVisit()
    {
        _automaticOfferShownThisVisit = false;
        _automaticOfferVisitReady = false;
    }

    void CheckNewOffers()
    {
        if (!_automaticOfferVisitReady || _automaticOfferShownThisVisit || IsInSequence || _showingAutomaticOffer || Offers.PendingNew.Count == 0) return;
        if (Time.UnscaledTime < _nextNewOfferCheckTime) return;
        // A refused attempt leaves its key in PendingNew, so without this half-second gap a new
        // routine would start on every call.
        _nextNewOfferCheckTime = Time.UnscaledTime + 0.5f;
        StartRoutine(ShowAutomaticOffer(false, true));
    }

    public IEnumerator ShowAutomaticOffer(bool startup, bool newOffersOnly)
    {
        // Set ahead of every exit, so even a refused call lets CheckNewOffers begin its work for
        // this visit.
        _automaticOfferVisitReady = true;
        if (_showingAutomaticOffer || _automaticOfferShownThisVisit) yield break;
        if (startup)
        {
            if (Offers.StartupChecked) yield break;
            // Marked before the remaining checks, so a start-up attempt they refuse still uses up
            // the session's only one.
            Offers.StartupChecked = true;
        }
        if (Progress is not { } progress) yield break;
        int played = progress.GetPlayedMatches();
        // With the last popup at 12 played matches and a minimum of 1, 12 gives 0 and is refused,
        // while 13 gives 1 and passes. A minimum of zero or less acts as 1.
        if (Offers.MatchesPlayedAtLastPopup >= 0 && played - Offers.MatchesPlayedAtLastPopup < Math.Max(1, minimumMatchesBetweenOfferPopups)) yield break;
        if (_shopState.Value is not { MonitorizationFeaturesActiv: true } || Director is not { IsInMainMenu: true } director || TutorialRunning) yield break;
        if (_automaticOffers.Value is not { HasOpenPopup: false } offers) yield break;
        offers.RefreshOfferPipeline();

        var candidates = new List<(IAPOfferType, long)>();
        foreach (IAPOfferType type in s_automaticOfferPriority)
        {
            if (offers.TryGetAutomaticOffer(type) is not { } revision) continue;
            var key = (type, revision);
            if (newOffersOnly && !Offers.PendingNew.Contains(key)) continue;
            // Start-up may pick an offer already shown; the other calls leave those out.
            if (!startup && Offers.Shown.Contains(key)) continue;
            candidates.Add(key);
        }
        if (candidates.Count == 0) yield break;
        (IAPOfferType Type, long Revision) pick = startup ? candidates[EngineRandom.Range(0, candidates.Count)] : candidates[0];

        bool opened;
        director.setLockState(UIDirector.LOCKSTATE_FULL_LOCK);
        // The full lock covers just the opening call and is lifted even if that call throws.
        try { opened = offers.TryOpenAutomaticOffer(pick.Type); }
        finally { director.setLockState(UIDirector.LOCKSTATE_NONE); }
        // Nothing has been recorded yet, so an offer that failed to open stays eligible and the
        // visit's one popup is not spent.
        if (!opened) yield break;

        Offers.Shown.Add(pick);
        Offers.MatchesPlayedAtLastPopup = played;
        Offers.PendingNew.Remove(pick);
        _showingAutomaticOffer = true;
        _automaticOfferShownThisVisit = true;
        // The caller may already be inside a sequence, so the earlier value is restored afterwards
        // instead of plain false.
        bool wasInSequence = IsInSequence;
        IsInSequence = true;
        try
        {
            while (_automaticOffers.Value is { HasOpenPopup: true }) yield return null;
        }
        finally
        {
            _showingAutomaticOffer = false;
            IsInSequence = wasInSequence;
        }
    }

    /// <summary>
    /// An index of -1 means no tutorial is active, and a missing tutorial service counts the same.
    /// </summary>
    bool TutorialRunning => _matchTutorial.Value is { CurrentActiveTutorialIdx: not -1 };
}
