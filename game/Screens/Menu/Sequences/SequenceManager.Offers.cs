using System.Collections;
using Bastionfray.Engine;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Menu.Sequences;

// The automatic offer: at most one per menu visit, at least one played match apart, at start-up a
// random eligible one, after a match the highest-priority one not yet shown, and a newly appeared
// badge once.
public sealed partial class SequenceManager
{
    static readonly IReadOnlyList<IAPOfferType> automaticOfferPriority =
        [IAPOfferType.StarterPack, IAPOfferType.ChampionPack, IAPOfferType.ElitePack, IAPOfferType.UnlockArena, IAPOfferType.HeroBoost];
    static int matchesPlayedAtLastOfferPopup = -1;
    static readonly HashSet<(IAPOfferType, long)> shownAutomaticOffers = [];
    static readonly HashSet<(IAPOfferType, long)> visibleOfferHistory = [];
    static readonly HashSet<(IAPOfferType, long)> pendingNewOffers = [];
    static bool startupOfferChecked;

    static SequenceManager() => GameHost.RegisterStaticReset(ResetAutomaticOfferSession);

    public int minimumMatchesBetweenOfferPopups = 1;
    bool showingAutomaticOffer, automaticOfferShownThisVisit, automaticOfferVisitReady;
    float nextNewOfferCheckTime;

    public bool IsShowingAutomaticOffer => showingAutomaticOffer;

    public static void ResetAutomaticOfferSession()
    {
        shownAutomaticOffers.Clear();
        visibleOfferHistory.Clear();
        pendingNewOffers.Clear();
        startupOfferChecked = false;
        matchesPlayedAtLastOfferPopup = -1;
    }

    /// <summary>The offer sidebar put a badge for this offer into a slot.</summary>
    public static void NotifyOfferBadgeAdded(IAPOfferType type, long revision)
    {
        if (!automaticOfferPriority.Contains(type)) return;
        var key = (type, revision);
        if (!visibleOfferHistory.Add(key)) return;
        if (!shownAutomaticOffers.Contains(key)) pendingNewOffers.Add(key);
    }

    void StartMenuVisit()
    {
        automaticOfferShownThisVisit = false;
        automaticOfferVisitReady = false;
    }

    void CheckNewOffers()
    {
        if (!automaticOfferVisitReady || automaticOfferShownThisVisit || IsInSequence || showingAutomaticOffer || pendingNewOffers.Count == 0) return;
        if (Time.UnscaledTime < nextNewOfferCheckTime) return;
        nextNewOfferCheckTime = Time.UnscaledTime + 0.5f;
        StartRoutine(ShowAutomaticOffer(false, true));
    }

    public IEnumerator ShowAutomaticOffer(bool startup, bool newOffersOnly)
    {
        automaticOfferVisitReady = true;
        if (showingAutomaticOffer || automaticOfferShownThisVisit) yield break;
        if (startup)
        {
            if (startupOfferChecked) yield break;
            startupOfferChecked = true;
        }
        if (Progress is not { } progress) yield break;
        int played = progress.GetPlayedMatches();
        if (matchesPlayedAtLastOfferPopup >= 0 && played - matchesPlayedAtLastOfferPopup < Math.Max(1, minimumMatchesBetweenOfferPopups)) yield break;
        if (World.Services.Get<IShopState>() is not { MonitorizationFeaturesActiv: true } || Director is not { IsInMainMenu: true } director || TutorialRunning) yield break;
        if (World.Services.Get<IAutomaticOffers>() is not { HasOpenPopup: false } offers) yield break;
        offers.RefreshOfferPipeline();

        var candidates = new List<(IAPOfferType, long)>();
        foreach (IAPOfferType type in automaticOfferPriority)
        {
            if (offers.TryGetAutomaticOffer(type) is not { } revision) continue;
            var key = (type, revision);
            if (newOffersOnly && !pendingNewOffers.Contains(key)) continue;
            if (!startup && shownAutomaticOffers.Contains(key)) continue;
            candidates.Add(key);
        }
        if (candidates.Count == 0) yield break;
        (IAPOfferType Type, long Revision) pick = startup ? candidates[EngineRandom.Range(0, candidates.Count)] : candidates[0];

        bool opened;
        director.setLockState(UIDirector.LOCKSTATE_FULL_LOCK);
        try { opened = offers.TryOpenAutomaticOffer(pick.Type); }
        finally { director.setLockState(UIDirector.LOCKSTATE_NONE); }
        if (!opened) yield break;

        shownAutomaticOffers.Add(pick);
        matchesPlayedAtLastOfferPopup = played;
        pendingNewOffers.Remove(pick);
        showingAutomaticOffer = true;
        automaticOfferShownThisVisit = true;
        bool wasInSequence = IsInSequence;
        IsInSequence = true;
        try
        {
            while (World.Services.Get<IAutomaticOffers>() is { HasOpenPopup: true }) yield return null;
        }
        finally
        {
            showingAutomaticOffer = false;
            IsInSequence = wasInSequence;
        }
    }

    bool TutorialRunning => World.Services.Get<IMatchTutorial>() is { CurrentActiveTutorialIdx: not -1 };
}
