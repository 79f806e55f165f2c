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
    [Needs] readonly ServiceRef<IMatchEffects> m_MatchEffects = default;
    [Needs] readonly ServiceRef<FullScreenEffect> m_FullScreenEffect = default;
    [Needs] readonly ServiceRef<IMatchHud> m_MatchHud = default;
    [Needs] readonly ServiceRef<TurnManager> m_TurnManager = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> m_CastleSpawnManager = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> m_BalancingDataHandler = default;

    public const string HeroActivationTrigger = "Activate";

    protected TurnManager? Turn => m_TurnManager.Value;
    protected IMatchEffects? Effects => m_MatchEffects.Value;
    protected FullScreenEffect? Screen => m_FullScreenEffect.Value;
    protected CastleSpawnManager? Spawner => m_CastleSpawnManager.Value;

    public SpellStatType spellType;
    public Material? addtionalScreenEffectMaterial;
    public float spellInputDelay = 3f;
    public float heroActivationDelay = 0.3f;
    public float screenEffectDelay = 0.8f;
    public float triggerDelay = 1.4f;
    [NoClone] Action<int>? m_EndTurnListener;
    [NoClone] bool m_ListeningForEndTurn;
    [Needs(Optional = true), NoClone] ISpellProgress? m_Progress = null;

    public float SpellInputDelay => spellInputDelay;

    public virtual void OnCastStarted(SpellCastContext context) { }

    protected virtual IEnumerator Execute(SpellCastContext context)
    {
        yield break;
    }

    public virtual bool ShouldAICast(int teamIndex) => true;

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
        m_MatchHud.Value?.PlaySpellActivation(context.Spell, spellType);
        yield return Wait(heroActivationDelay);
        TriggerHeroActivationAnimation(context);
        yield return Wait(screenEffectDelay - heroActivationDelay);
        ShowSpellScreenEffect();
        if (!m_ListeningForEndTurn)
        {
            m_EndTurnListener ??= OnEndTurn;
            OWKEventManager.StartIDListening(EventName.EndTurn, m_EndTurnListener);
            m_ListeningForEndTurn = true;
        }
        yield return Wait(triggerDelay - screenEffectDelay);
        yield return Execute(context);
    }

    protected void StopListeningForEndTurn()
    {
        if (!m_ListeningForEndTurn || m_EndTurnListener is null) return;
        OWKEventManager.StopIDListening(EventName.EndTurn, m_EndTurnListener);
        m_ListeningForEndTurn = false;
    }

    protected override void OnDestroy() => StopListeningForEndTurn();

    public static IEnumerator Wait(float seconds)
    {
        if (seconds > 0f) yield return new WaitForSeconds(seconds);
    }

    public int GetSpellLevel(SpellId spellId, int teamIndex)
    {
        if (teamIndex == 0) return m_Progress?.GetSpellSave(spellId).Level ?? 1;
        return Spawner is { } spawner ? Math.Max(1, spawner.enemySpellLevel) : 1;
    }

    public void TriggerHeroActivationAnimation(SpellCastContext context)
    {
        if (Turn is not { } turn || turn.CurrentTeamIndex != context.TeamIndex) return;
        turn.GetCurrentHeroContainer()?.CannonRig?.SceneObject.GetComponentInChildren<Animator>(true)?.SetTrigger(HeroActivationTrigger);
    }

    public void ShowSpellScreenEffect()
    {
        if (Screen is not { } screen) return;
        screen.SetColor(spellType);
        screen.Show(true);
        if (addtionalScreenEffectMaterial is not null) screen.ShowAdditionalEffect(addtionalScreenEffectMaterial, false);
    }

    /// <summary>The spell's balancing value at the caster's level.</summary>
    protected float SpellValue(SpellCastContext context) =>
        m_BalancingDataHandler.Required.GetSpellStatValueAtLevel((int)context.Spell.Id, GetSpellLevel(context.Spell.Id, context.TeamIndex));

    /// <summary>An amount dealt or restored: the value rounded (halves to even), else the fallback.</summary>
    protected int SpellAmount(SpellCastContext context, int fallback)
    {
        if (m_BalancingDataHandler.Value is not { IsLoaded: true }) return fallback;
        int rounded = (int)MathF.Round(SpellValue(context), MidpointRounding.ToEven);
        return rounded < 1 ? fallback : rounded;
    }

    /// <summary>A multiplier: the value as a fraction, rounded to four places (halves to even).</summary>
    public static float PercentToMultiplier(float percent) => (float)Math.Round(percent / 100.0, 4, MidpointRounding.ToEven);

    protected int CurrentHeroIndex => Turn?.CurrentHeroIndex ?? 0;

    protected BuffManager? Buffs => Turn?.BuffManager;
}
