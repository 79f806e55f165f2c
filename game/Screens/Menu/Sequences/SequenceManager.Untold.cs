using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Menu.Sequences;

// Gains the save booked that an earlier run closed before telling: their reward screens and notices, kept in the
// save with the booking, told at the start that plays it.
public sealed partial class SequenceManager
{
    [Needs] readonly WorldState<NoticeGains> _noticeGains = default;
    [Needs] readonly ServiceRef<CustomParticle> _customParticle = default;

    /// <summary>At start-up, behind the lock: each reward screen the save keeps untold, in the order booked, and each notice
    /// (which waits while a screen or a card covers the menu and stays until the player taps it), its icons flying into
    /// their counter as it shows.</summary>
    IEnumerator TellUntoldGains()
    {
        NoticeGains gains = _noticeGains.Value;
        foreach (KeptTelling kept in gains.Untold.ToArray())
        {
            // Told meanwhile, or the save changed.
            if (!gains.Untold.Contains(kept)) continue;
            if (kept.Batch is not { } batch)
            {
                GrantNotice.Tell(gains, kept, item => GrantNotice.CounterFlight(_customParticle.Value, item));
                continue;
            }
            Director?.setLockState(UIDirector.LOCKSTATE_NONE);
            yield return UIDirector.PresentRewardAndWait(_uiDirector, _rewardScreen, batch);
            Director?.setLockState(UIDirector.LOCKSTATE_FULL_LOCK);
        }
    }
}
