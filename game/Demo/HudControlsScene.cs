using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Ai.Emotes;
using Bastionfray.Game.Battle.Combat.Spells;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.SceneSetup;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Screens.Hud.Emotes;
using Bastionfray.Game.Screens.Tutorial;

namespace Bastionfray.Game.Demo;

/// <summary>
/// The match scene with the HUD's controls open from the first turn: four spells with mana to spare,
/// ultimates on with a full meter and unlocked for the player's heroes, and a chatty opponent that
/// emotes often. The player always starts; <c>BASTIONFRAY_HEROES</c> swaps the player's heroes as in
/// the hero-shots scene.
/// </summary>
public static class HudControlsScene
{
    public const string Name = "hud-controls";

    public static void Register() => GameEntry.Register(Name, world =>
    {
        world.Services.Set(new UltimateSwitch { On = true });
        if (Environment.GetEnvironmentVariable("BASTIONFRAY_HEROES") is { Length: > 0 }) HeroShotsScene.Build(false);
        else MatchScene.Build();
        new SceneObject("HudControlsSetup").AddComponent<HudControlsSetup>();
    });
}

public sealed class HudControlsSetup : Behaviour
{
    static readonly SpellId[] s_spells = [SpellId.Heal, SpellId.Shield, SpellId.Lightning, SpellId.ArrowBarrage];
    [Needs] readonly ServiceRef<TutorialManager> _tutorial = default;
    [Needs] readonly ServiceRef<TurnManager> _turns = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _spawner = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancing = default;
    [Needs] readonly ServiceRef<EmoteManager> _emotes = default;
    [Needs] readonly ServiceRef<InGameUI> _hud = default;
    [NoClone] bool _prepared;

    protected override void Update()
    {
        // The tutorial would keep spells and ultimates closed on a fresh save.
        if (_tutorial.Value is { } tutorial) World.Services.Remove(tutorial);
        if (_turns.Value is not { } turns || _spawner.Value is not { } spawner) return;
        if (!turns.HasStartedTurns) turns.enemyStartsChancePercent = 0f;
        if (spawner.GetCastleContainerObject(0) is not { } castle || castle.GetComponent<SpellSystem>() is not { Loadout: { } loadout, Resource: { } mana }) return;
        if (!_prepared && turns.HasStartedTurns)
        {
            _prepared = true;
            loadout.SetSpellIds(s_spells, s_spells.Length);
            mana.maximumMana = 99;
            foreach (HeroContainer hero in spawner.GetHeroList(0) ?? [])
                if (_balancing.Required.GetHeroUltimateInfo((int)hero.HeroType) is { } info) hero.currentLevel = Math.Max(hero.currentLevel, info.UnlockLvl);
            if (_emotes.Value?.GetComponent<AIEmoteBehavior>() is { } emotes)
            {
                emotes.debugForcePersonality = EmotePersonalityType.Chatty;
                emotes.frequencyScale = 3f;
                emotes.helloFirstIdleChance = 1f;
                emotes.ResetMatchState();
            }
            _hud.Value?.spellUIController?.InitUI();
        }
        if (mana.CurrentMana < 20) mana.SetMana(99);
        if (castle.GetComponent<UltimateResource>() is { } meter && meter.CurrentResource < meter.maximumResource) meter.SetResource(meter.maximumResource);
    }
}
