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

    public static void Register() => Scenes.Register(Name, world =>
    {
        world.Services.Set(new UltimateSwitch { On = true });
        if (Environment.GetEnvironmentVariable("BASTIONFRAY_HEROES") is { Length: > 0 }) HeroShotsScene.Build(false);
        else MatchScene.Build();
        new SceneObject("HudControlsSetup").AddComponent<HudControlsSetup>();
    });
}

public sealed class HudControlsSetup : Behaviour
{
    static readonly SpellId[] s_Spells = [SpellId.Heal, SpellId.Shield, SpellId.Lightning, SpellId.ArrowBarrage];
    [Needs] readonly ServiceRef<TutorialManager> m_Tutorial = default;
    [Needs] readonly ServiceRef<TurnManager> m_Turns = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> m_Spawner = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> m_Balancing = default;
    [Needs] readonly ServiceRef<EmoteManager> m_Emotes = default;
    [Needs] readonly ServiceRef<InGameUI> m_Hud = default;
    [NoClone] bool m_Prepared;

    protected override void Update()
    {
        // The tutorial would keep spells and ultimates closed on a fresh save.
        if (m_Tutorial.Value is { } tutorial) World.Services.Remove(tutorial);
        if (m_Turns.Value is not { } turns || m_Spawner.Value is not { } spawner) return;
        if (!turns.HasStartedTurns) turns.enemyStartsChancePercent = 0f;
        if (spawner.GetCastleContainerObject(0) is not { } castle || castle.GetComponent<SpellSystem>() is not { Loadout: { } loadout, Resource: { } mana }) return;
        if (!m_Prepared && turns.HasStartedTurns)
        {
            m_Prepared = true;
            loadout.SetSpellIds(s_Spells, s_Spells.Length);
            mana.maximumMana = 99;
            foreach (HeroContainer hero in spawner.GetHeroList(0) ?? [])
                if (m_Balancing.Required.GetHeroUltimateInfo((int)hero.HeroType) is { } info) hero.currentLevel = Math.Max(hero.currentLevel, info.UnlockLvl);
            if (m_Emotes.Value?.GetComponent<AIEmoteBehavior>() is { } emotes)
            {
                emotes.debugForcePersonality = EmotePersonalityType.Chatty;
                emotes.frequencyScale = 3f;
                emotes.helloFirstIdleChance = 1f;
                emotes.ResetMatchState();
            }
            m_Hud.Value?.spellUIController?.InitUI();
        }
        if (mana.CurrentMana < 20) mana.SetMana(99);
        if (castle.GetComponent<UltimateResource>() is { } meter && meter.CurrentResource < meter.maximumResource) meter.SetResource(meter.maximumResource);
    }
}
