/*
 * Plays the show for a currency claim and closes the screen. Collect runs in a fixed order: pop,
 * sound, icons sent to the counter, checkmark, wait for the icons, resource event, short hold,
 * Close. The claim is already booked when Collect starts, so the steps here only display it. The
 * hero day's sequence uses Close alone.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Presentation;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Rewards.DailyLogin;

/// <summary>After a currency claim: the card pops, the icons fly to the menu's counter, the checkmark shows,
/// and the daily login screen closes with a quick fade. Real time throughout.</summary>
public sealed class DailyRewardsPresentation : Behaviour
{
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;
    [Needs] readonly ServiceRef<CustomParticle> _customParticle = default;
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<IRewardCounters> _rewardCounters = default;
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;

    public RectTransform? panel;
    public CanvasGroup? panelGroup;
    public float claimedHold = 0.35f, exitDuration = 0.16f;
    [NoClone] Tween? _exitTween;

    public IEnumerator Collect(DailyRewardElement card, InventoryItemType itemType)
    {
        // Turned off first, so the panel's buttons take no press while the show runs.
        if (panelGroup is not null) panelGroup.Interactable = false;
        yield return card.PlayRewardPop();
        PlayResourceSound(itemType);
        // Starts true, so that without particles, a source or a counter the wait below is skipped.
        bool arrived = true;
        IRewardCounters? counters = _rewardCounters.Value;
        RewardCounter counter = itemType switch
        {
            InventoryItemType.Coins => RewardCounter.Coin,
            InventoryItemType.BuildMaterials => RewardCounter.Brick,
            InventoryItemType.Gems => RewardCounter.Gem,
            _ => RewardCounter.Card,
        };
        if (_customParticle.Value is { } particles && card.RewardSource is { } source && counters?.Counter(counter) is { } target)
        {
            // Cleared before the spawn, since the callback passed to it sets the flag again and so
            // ends the wait.
            arrived = false;
            int effect = itemType switch { InventoryItemType.Coins => 1, InventoryItemType.BuildMaterials => 2, InventoryItemType.Gems => 4, _ => 5 };
            particles.SpawnFromScreenRandomSpreadToTarget(effect, RectTransform.WorldToScreenPoint(_cameraBehavior.Value?.UICamera, source.WorldCenter),
                target, 8, 1f, true, 0.6f, null, null, () => arrived = true);
        }
        // The claimed look goes on first, so that the checkmark scales in on it.
        card.SetState(DailyRewardVisualState.Claimed);
        yield return card.PlayCheckmark();
        // Adds up real time and gives up after about 5 s, so a callback that never comes cannot
        // hold the screen open.
        for (float waited = 0f; !arrived && waited < 5f; waited += Time.UnscaledDeltaTime) yield return null;
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
        yield return new WaitForSecondsRealtime(claimedHold);
        yield return Close();
    }

    public IEnumerator Close()
    {
        UIDirector? director = _uiDirector.Value as UIDirector;
        DailyRewardsUI? screen = GetComponent<DailyRewardsUI>();
        // Ends without effect unless this screen is the current panel, so a late call cannot close
        // another one.
        if (director is null || screen is null || !ReferenceEquals(director.GetCurrentActivePanel(), screen)) yield break;
        if (panelGroup is not null)
        {
            panelGroup.Interactable = false;
            Sequence exit = Tweens.Sequence().Append(panelGroup.TweenAlpha(0f, exitDuration).SetEase(Ease.InQuad)).SetUpdate(true);
            // The panel shrinks to 96 % of its present scale alongside the fade, over the same
            // time.
            if (panel is not null) exit.Join(panel.Transform.TweenScale(panel.Transform.LocalScale * 0.96f, exitDuration).SetEase(Ease.InQuad));
            _exitTween = exit;
            while (_exitTween.IsActive()) yield return null;
        }
        // Checked again because the fade takes several frames, in which another panel may have
        // become current.
        if (ReferenceEquals(director.GetCurrentActivePanel(), screen)) director.closeUIPanelLogic_INSTATNT();
    }

    public void PlayResourceSound(InventoryItemType itemType)
    {
        // Types without a sound of their own give null and play nothing.
        AudioManager.SoundType? sound = itemType switch
        {
            InventoryItemType.Coins => AudioManager.SoundType.Collect_Coin,
            InventoryItemType.BuildMaterials => AudioManager.SoundType.Collect_Bricks,
            InventoryItemType.Gems or InventoryItemType.WildCards => AudioManager.SoundType.Collect_Gems,
            _ => null,
        };
        if (sound is { } s) _matchEffects.Value?.PlayOneShot(s);
    }

    protected override void OnDisable()
    {
        // A screen disabled during the fade ends its tween here.
        if (_exitTween.IsActive()) _exitTween!.Kill();
        _exitTween = null;
    }
}
