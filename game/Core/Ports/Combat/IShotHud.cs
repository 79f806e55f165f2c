using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Ports.Combat;

/// <summary>What the cannon shows on and asks of the match screen.</summary>
public interface IShotHud
{
    /// <summary>Shows or hides the cancel-shot button.</summary>
    void SetShootState(bool aiming) { }

    /// <summary>The player dropped the drag on the cancel-shot button; reading clears the mark.</summary>
    bool CheckCanceled() => false;

    /// <summary>The held finger is over the cancel-shot button: a release now fires nothing.</summary>
    bool IsCancelArmed => false;

    /// <summary>Closes the open buff popups.</summary>
    void HideAllBuffInfos() { }

    /// <summary>Plays a spell's support effect over the acting side (a shot that heals plays the heal's).</summary>
    void PlaySpellSupportEffect(SpellId spell) { }
}
