using System.Collections;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Shop.ForgePass;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Menu.Sequences;

// Start-up repairs and small presentations: forge pass stars for a save whose pass is empty although
// its upgrades earned stars, the heroes of a bought offer, the tutorial fallback, the card collection.
public sealed partial class SequenceManager
{
    /// <summary>The castle tutorial has just opened the forge pass: the stars its upgrades earned while the pass was off
    /// are booked now, as the next start would book them, and the menu may present the pass from here on.</summary>
    public void OnForgePassOpened()
    {
        _forgePassProgress.Value?.NotifyStartupSequenceCompleted();
        StartRoutine(RestoreMissingForgePassStars());
    }

    /// <summary>The last presentation of the start-up: restores the forge pass stars an empty pass save should hold.</summary>
    public IEnumerator RestoreMissingForgePassStars()
    {
        if (_forgePassProgress.Value is not { } pass || pass.FindMissingStars() is not { } repair) yield break;
        if (repair.NothingExpected)
        {
            ReleaseLockUnlessTutorial();
            yield break;
        }
        // Booked once the menu is free: the restored rewards' receipt opens on the reward screen, which
        // another open reward window would refuse.
        UIDirector? director = Director;
        while (director is { IsAlive: true } && (director.HasOpenRewardWindow || director.IsOnTransmissionCooldown)) yield return null;
        if (director is not { IsAlive: true }) yield break;
        bool wasInSequence = IsInSequence;
        try
        {
            ReleaseLockUnlessTutorial();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[ForgePass] No pending or applied stars. Expected stars: {0} ", repair.ExpectedStars)
                + string.Format(CultureInfo.InvariantCulture, "(Hero upgrades: {0}, Spell upgrades: {1}, ", repair.HeroUpgrades, repair.SpellUpgrades)
                + string.Format(CultureInfo.InvariantCulture, "Castle builds: {0}, Castle upgrades: {1})", repair.CastleBuilds, repair.CastleUpgrades));
            pass.RestoreMissingStars(repair);
            if (director.HasOpenRewardWindow || director.HasPendingRewards) IsInSequence = true;
            yield return null;
            while (director.IsAlive && (director.HasOpenRewardWindow || director.HasPendingRewards || director.IsOnTransmissionCooldown)) yield return null;
        }
        finally
        {
            IsInSequence = wasInSequence;
            // A running tutorial holds the lock for itself.
            ReleaseLockUnlessTutorial();
        }
    }

    void ReleaseLockUnlessTutorial()
    {
        if (!TutorialRunning) ReleaseLock();
    }

    [Needs] readonly ServiceRef<TutorialRecord> _tutorialRecord = default;

    /// <summary>Players past the first arena skip the hero and castle upgrade tutorials; true when one was skipped now.</summary>
    public bool CheckTutorialUnlockFallback() => _tutorialRecord.Value?.SkipUpgradeTutorialsPastTheFirstArena() == true;
}
