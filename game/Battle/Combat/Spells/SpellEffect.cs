/*
 * Runs the common timeline of a spell cast and offers its subclasses the values they work with.
 * Cast pauses input, calls OnCastStarted, announces the spell, waits through the delays and then
 * runs the subclass's Execute. Along the way it subscribes to the end-turn event, whose handler
 * OnEndTurn hides the tint and unsubscribes. Subclasses read their strength through SpellValue or
 * SpellAmount, which depend on the caster's level. As one object serves both castles, its fields
 * are shared between their casts.
 */
using System.Collections;
using Bastionfray.Engine.Animation;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Progress;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Combat.Spells;

/// <summary>
/// What every spell does on a cast: it pauses the turn's input, announces the spell (sound, banner,
/// the hero's activation, a full-screen tint) and runs the spell's own work at a fixed delay. One
/// effect object serves both castles.
/// </summary>
public abstract class SpellEffect : Behaviour
{
    /// <summary>
    /// These services are read through Value and checked for null, so a missing one drops its step
    /// from the cast; only SpellValue insists on its service through Required.
    /// </summary>
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<FullScreenEffect> _fullScreenEffect = default;
    [Needs] readonly ServiceRef<IMatchHud> _matchHud = default;
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;

    public const string HeroActivationTrigger = "Activate";

    protected TurnManager? Turn => _turnManager.Value;
    protected IMatchEffects? Effects => _matchEffects.Value;
    protected FullScreenEffect? Screen => _fullScreenEffect.Value;
    protected CastleSpawnManager? Spawner => _castleSpawnManager.Value;

    public SpellStatType spellType;
    public Material? addtionalScreenEffectMaterial;
    public float spellInputDelay = 3f;
    /// <summary>
    /// This delay and the next two are all counted from the start of the cast, not from each other,
    /// and should rise in order, because Cast waits for the differences.
    /// </summary>
    public float heroActivationDelay = 0.3f;
    public float screenEffectDelay = 0.8f;
    public float triggerDelay = 1.4f;
    /// <summary>
    /// The delegate is kept so that subscribing and unsubscribing use the same one. Neither it nor
    /// the flag is cloned, so a copied effect starts out as not listening.
    /// </summary>
    [NoClone] Action<int>? _endTurnListener;
    [NoClone] bool _listeningForEndTurn;
    [Needs(Optional = true), NoClone] ISpellProgress? _progress = null;

    public float SpellInputDelay => spellInputDelay;

    /// <summary>
    /// Called after the input pause and before the first wait, for work that must not be delayed.
    /// </summary>
    public virtual void OnCastStarted(SpellCastContext context) { }

    protected virtual IEnumerator Execute(SpellCastContext context)
    {
        yield break;
    }

    public virtual bool ShouldAICast(int teamIndex) => true;

    /// <summary>
    /// An override must call this base version, or the tint stays on screen and the listener stays
    /// registered.
    /// </summary>
    public virtual void OnEndTurn(int value)
    {
        Screen?.Hide(true);
        Screen?.HideAdditionalEffect(true);
        StopListeningForEndTurn();
    }

    public IEnumerator Cast(SpellCastContext context)
    {
        Turn?.PauseTurnInput(spellInputDelay);
        OnCastStarted(context);
        Effects?.PlayOneShot(AudioManager.SoundType.Ultimate_Activation_Generic);
        _matchHud.Value?.PlaySpellActivation(context.Spell, spellType);
        yield return Wait(heroActivationDelay);
        TriggerHeroActivationAnimation(context);
        // With the defaults the three waits are 0.3, 0.5 and 0.6 seconds, so the spell's own work
        // starts 1.4 seconds after the cast.
        yield return Wait(screenEffectDelay - heroActivationDelay);
        ShowSpellScreenEffect();
        // A second cast before the turn ends finds the flag set, so OnEndTurn is registered once
        // and runs once.
        if (!_listeningForEndTurn)
        {
            _endTurnListener ??= OnEndTurn;
            OWKEventManager.StartIDListening(EventName.EndTurn, _endTurnListener);
            _listeningForEndTurn = true;
        }
        yield return Wait(triggerDelay - screenEffectDelay);
        yield return Execute(context);
    }

    protected void StopListeningForEndTurn()
    {
        // Does nothing when not listening, so both OnEndTurn and OnDestroy can call it in either
        // order.
        if (!_listeningForEndTurn || _endTurnListener is null) return;
        OWKEventManager.StopIDListening(EventName.EndTurn, _endTurnListener);
        _listeningForEndTurn = false;
    }

    /// <summary>
    /// Without this the event manager would keep calling an effect that has been destroyed.
    /// </summary>
    protected override void OnDestroy() => StopListeningForEndTurn();

    public static IEnumerator Wait(float seconds)
    {
        // Zero or a negative time does not yield at all, so the cast goes straight on to its next
        // step.
        if (seconds > 0f) yield return new WaitForSeconds(seconds);
    }

    public int GetSpellLevel(SpellId spellId, int teamIndex)
    {
        // Side 0 takes its level from the saved progress, or 1 without any. The other side uses
        // the spawner's enemy level, raised to at least 1.
        if (teamIndex == 0) return _progress?.GetSpellSave(spellId).Level ?? 1;
        return Spawner is { } spawner ? Math.Max(1, spawner.enemySpellLevel) : 1;
    }

    public void TriggerHeroActivationAnimation(SpellCastContext context)
    {
        // The hero fetched below is the one on turn, so a cast by the other side must not animate
        // it.
        if (Turn is not { } turn || turn.CurrentTeamIndex != context.TeamIndex) return;
        turn.GetCurrentHeroContainer()?.CannonRig?.SceneObject.GetComponentInChildren<Animator>(true)?.SetTrigger(HeroActivationTrigger);
    }

    public void ShowSpellScreenEffect()
    {
        if (Screen is not { } screen) return;
        // The colour is set before the tint is shown, so the previous spell's colour does not
        // appear.
        screen.SetColor(spellType);
        screen.Show(true);
        if (addtionalScreenEffectMaterial is not null) screen.ShowAdditionalEffect(addtionalScreenEffectMaterial, false);
    }

    /// <summary>The spell's balancing value at the caster's level.</summary>
    protected float SpellValue(SpellCastContext context) =>
        _balancingDataHandler.Required.GetSpellStatValueAtLevel((int)context.Spell.Id, GetSpellLevel(context.Spell.Id, context.TeamIndex));

    /// <summary>An amount dealt or restored: the value rounded (halves to even), else the fallback.</summary>
    protected int SpellAmount(SpellCastContext context, int fallback)
    {
        // Checked first because SpellValue requires the tables. With them, 12.5 gives 12 and 13.5
        // gives 14, while 0.5 rounds to 0 and so gives the fallback.
        if (_balancingDataHandler.Value is not { IsLoaded: true }) return fallback;
        int rounded = (int)MathF.Round(SpellValue(context), MidpointRounding.ToEven);
        return rounded < 1 ? fallback : rounded;
    }

    /// <summary>A multiplier: the value as a fraction, rounded to four places (halves to even).</summary>
    public static float PercentToMultiplier(float percent) => (float)Math.Round(percent / 100.0, 4, MidpointRounding.ToEven);

    /// <summary>
    /// Without a turn machine this is 0, the same as for the first hero.
    /// </summary>
    protected int CurrentHeroIndex => Turn?.CurrentHeroIndex ?? 0;

    protected BuffManager? Buffs => Turn?.BuffManager;
}
