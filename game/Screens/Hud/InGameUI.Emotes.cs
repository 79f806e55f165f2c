/*
 * Opens and closes the emote picker and shows at most one emote bubble at a time in the HUD.
 * Opening records the turn's team and the frame; the per-frame update and the turn-change hook use
 * these to decide when to close it. Sending an emote goes through the emote manager, while
 * SpawnUIEmote is the call that puts a bubble on the player's or the enemy's side.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Hud;

// The emote picker and the emote bubbles of both sides.
public sealed partial class InGameUI
{
    /// <summary>
    /// Maps a button index to its emote, in the same order as the picker's rows; clickOnEmote falls
    /// back to Swag outside the range.
    /// </summary>
    static readonly EmoteType[] s_emoteByButtonIndex = [EmoteType.Happy, EmoteType.Shocked, EmoteType.Swag, EmoteType.Hello, EmoteType.GoodGame];

    public SceneObject? PlayerEmoteContainer, EnemyEmoteContainer;
    public Transform? PlayerEmoteSpawn, EnemyEmoteSpawn;
    public SceneObject? EmoteUI;

    [NoClone] bool _emoteUIEnabled;
    [NoClone] int _emoteUITurnTeam = -1;
    [NoClone] int _emoteUIOpenedFrame = -1;
    [NoClone] SceneObject? _spawnedEmote;

    public bool IsEmoteUIOpen => _emoteUIEnabled;
    public SceneObject? SpawnedEmote => _spawnedEmote;

    public void SendEmote(EmoteType emote)
    {
        // Team 0 is the side that SpawnUIEmote shows in the player's container.
        _emoteManager.Value?.SpawnEmote(emote, 0);
        enableEmoteUI(false);
    }

    public void clickOnEmote(int idx) => SendEmote(idx >= 0 && idx < s_emoteByButtonIndex.Length ? s_emoteByButtonIndex[idx] : EmoteType.Swag);

    public void OpenEmoteUI() => enableEmoteUI(true);

    public void enableEmoteUI(bool state)
    {
        if (EmoteUI is null)
        {
            _emoteUIEnabled = false;
            return;
        }
        // Compares the object's real state too, so the picker is brought back in line if something
        // else toggled it.
        if (state == _emoteUIEnabled && state == EmoteUI.ActiveSelf) return;
        Tweens.Kill(EmoteUI.Transform);
        EmoteUI.SetActive(state);
        _emoteUIEnabled = state;
        if (!state) return;
        // With no turn manager the team is -1, so any real team index counts as a change.
        _emoteUITurnTeam = Turns?.CurrentTeamIndex ?? -1;
        _emoteUIOpenedFrame = Time.FrameCount;
        EmoteUI.Transform.LocalScale = Vector3.Zero;
        EmoteUI.Transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutBack);
    }

    public void SpawnUIEmote(int teamIndex, SceneObject template)
    {
        DestroySpawnedEmote();
        PlayerEmoteContainer?.SetActive(teamIndex == 0);
        EnemyEmoteContainer?.SetActive(teamIndex == 1);
        Transform? parent = teamIndex == 0 ? PlayerEmoteSpawn : EnemyEmoteSpawn;
        if (parent is null) return;
        _spawnedEmote = SceneObject.Instantiate(template, parent);
        _spawnedEmote.SetActive(true);
        _matchEffects.Value?.PlayOneShot(AudioManager.SoundType.EmoteSpawn_Generic);
    }

    public void DisableUIEmote()
    {
        DestroySpawnedEmote();
        PlayerEmoteContainer?.SetActive(false);
        EnemyEmoteContainer?.SetActive(false);
    }

    void DestroySpawnedEmote()
    {
        if (_spawnedEmote is null) return;
        // Hidden at once, whenever the destruction itself takes effect.
        _spawnedEmote.SetActive(false);
        Destroy(_spawnedEmote);
        _spawnedEmote = null;
    }

    /// <summary>The picker closes at the first release after the one that opened it.</summary>
    void UpdateEmotePicker()
    {
        if (!_emoteUIEnabled || Time.FrameCount == _emoteUIOpenedFrame) return;
        if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Ended && !RawPointer.IsTakenAbove(this)) StartRoutine(CloseEmotePickerAfterFrame());
    }

    System.Collections.IEnumerator CloseEmotePickerAfterFrame()
    {
        // Waiting lets a release on one of the picker's buttons still be handled before the picker
        // goes inactive.
        yield return WaitForEndOfFrame.Instance;
        enableEmoteUI(false);
    }

    void CloseEmotePickerOnTurnChange(int team, TurnManager.Phase phase)
    {
        if (_emoteUIEnabled && (phase == TurnManager.Phase.Finished || team != _emoteUITurnTeam)) enableEmoteUI(false);
    }
}
