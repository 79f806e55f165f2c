using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Ports;

/// <summary>What the turn machine, the wind and the battle units show on the match screen. Every member
/// does nothing by default, so a run without a match screen plays on.</summary>
public interface IMatchHud
{
    /// <summary>Marks a hero's element on its side's hero panel dead or alive.</summary>
    void SetHeroDead(int team, int heroIndex, bool dead) { }

    /// <summary>Binds a side's castle panel to its hero list again (a revived hero is a new unit).</summary>
    void RefreshHeroRoster(int team) { }

    void UpdateUltimateSlider(float resource, float maxResource, int textValue) { }

    void SpawnUltimateResourceParticles(int amount) { }

    /// <summary>Binds the screen to the turn loop and both castles for a new match.</summary>
    void StartLevel() { }

    /// <summary>Reads the current wind and shows it.</summary>
    void UpdateWeather() { }

    void ShowWhichPlayerStartsBanner(int team, float seconds) { }

    void HideWhichPlayerStartsBanner() { }

    /// <summary>All heroes of <paramref name="team"/> are frozen; hidden after <paramref name="seconds"/>.</summary>
    void ShowFrozenText(int team, float seconds) { }

    /// <summary>Builds the hero switch panel (shown for the local team only).</summary>
    void InitHeroSelection(int team, int hero) { }

    void SetEnemyOverlayVisible(bool visible) { }

    void SetEmoteButtonVisible(bool visible) { }

    void HideTurnBanner() { }

    void UpdateUltimateButton(bool active, float cost, bool unlocked, HeroType heroType) { }

    /// <summary>Shows the result banner of <paramref name="end"/> (its reason, and at the turn limit both castles'
    /// figures) and returns the length of its sequence in seconds.</summary>
    float EnableGameResultUI(MatchEnd end) => 0f;

    void DisableGameResultUI() { }

    /// <summary>Hides the aim angle and wind indicators.</summary>
    void HideEndGameCameraIndicators() { }

    /// <summary>Shows or hides the timer, its fill and the turn counter.</summary>
    void SetTurnInfoVisible(bool visible) { }

    /// <summary>The screen has a connection-lost overlay.</summary>
    bool HasConnectionLostOverlay => false;

    /// <summary>The connection-lost overlay is up.</summary>
    bool IsConnectionLostShown => false;

    /// <summary>The cast banner of a spell.</summary>
    void PlaySpellActivation(SpellDefinition spell, SpellStatType statType) { }

    /// <summary>Selects the hero panel's selected hero again (after the selected one died).</summary>
    void ForceResetCurrentSelection() { }

    /// <summary>Switches on the support effects of a helpful spell; false when there are none to show.</summary>
    bool PlaySpellSupportEffect(SpellId spellId, SpellDefinition? spellDefinition) => false;

    /// <summary>The activation art of the current hero's ultimate, for a side the computer plays.</summary>
    void ShowAIUltimateEffects() { }

    /// <summary>Opens the ultimate button and its charge bar once the tutorial introduces them.</summary>
    void EnableUltimateUI() { }
}
