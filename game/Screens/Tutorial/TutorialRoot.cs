using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Video;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Tutorial;

/// <summary>The tutorial controller with every sequence of the game, the fixed opponents and the hand template.</summary>
public static class TutorialRoot
{
    /// <summary>The first match is the one with the cards, the bombs and the wind; false plays the
    /// plain one (a shot, the opponent's turn, shots to the end) against the first fixed opponent.</summary>
    public static TutorialManager Attach(Transform parent, bool cardIntro = true)
    {
        var root = new SceneObject("TutorialManager", parent);
        TutorialManager manager = root.AddComponent<TutorialManager>();
        manager.m_tutorials =
        [
            cardIntro ? CardIntro(root) : Sequence<Tutorial_Intro>(root, TutorialID.INTRO),
            Sequence<Tutorial_SecondFight>(root, TutorialID.SEC_FIGHT),
            Sequence<Tutorial_SwitchHero>(root, TutorialID.SWITCH_HERO),
            Sequence<Tutorial_UpgradeHero>(root, TutorialID.UPGRADE_HERO),
            Sequence<Tutorial_UpgradeCastle>(root, TutorialID.UPGRADE_CASTLE),
            Sequence<Tutorial_Wind>(root, TutorialID.WIND),
            Sequence<Tutorial_ThirdFight>(root, TutorialID.THIRD_FIGHT),
            Sequence<Tutorial_UltimateIntro>(root, TutorialID.INTRO_ULTI),
            Sequence<Tutorial_SpellIntro>(root, TutorialID.INTRO_SPELL),
        ];
        manager.FirstChest = new RewardSet
        {
            RewardType = RewardContextType.Chest,
            lootboxType = LootboxType.Bronze,
            TriggerContext = TriggerContext.Tutorial,
            heroes = [new HeroReward(HeroType.Cannoneer, 10)],
            items = [new StandardReward(InventoryItemType.Coins, 50)],
        };
        if (root.World.Services.Get<ChestOpening>() is { } chests) chests.NewPlayersChest = manager.FirstChest;
        TutorialOpponents opponents = TutorialOpponents.Load(Content.LoadText);
        manager.FixEnemeySets = [.. opponents.FixEnemeySets.Select(o => o ?? new PlayerData())];
        manager.TargetDummySet = cardIntro ? opponents.TargetDummySet : opponents.FixEnemeySets.FirstOrDefault();
        // The first shot snaps onto an authored direction at the enemy castle.
        TutorialAims.Load(Content.LoadText).ApplyTo(manager);
        if (root.World.Services.Get<UIDirector>() is { } director)
        {
            Templates.Register(TutorialHint_UIArrowBehavior.TemplateName, TutorialHint_UIArrowBehavior.BuildTemplate);
            director.m_uiArrowBehaviorPrefab = Templates.Get(TutorialHint_UIArrowBehavior.TemplateName);
            Templates.Register(UITutorialGameFinished.TemplateName, UITutorialGameFinished.BuildTemplate);
            director.UITutorialGameFinished = Templates.Get(UITutorialGameFinished.TemplateName).GetComponent<UITutorialGameFinished>();
            Templates.Register(UITutorial.TemplateName, UITutorial.BuildTemplate);
            director.TutorialUI = Templates.Get(UITutorial.TemplateName).GetComponent<UITutorial>();
            if (root.World.Services.Get<VideoController>() is null) new SceneObject("TutorialVideo", root.Transform).AddComponent<VideoController>();
        }
        return manager;
    }

    // The bomb on the hero's cell reaches the whole ground floor, so a hit on it decides the match.
    const float CardIntroBombRadius = 3f;

    static TutorialSequence CardIntro(SceneObject root)
    {
        var intro = (Tutorial_IntroWithWind)Sequence<Tutorial_IntroWithWind>(root, TutorialID.INTRO);
        intro.tutorialBombExplosionRadius = CardIntroBombRadius;
        return intro;
    }

    static TutorialSequence Sequence<T>(SceneObject root, int id) where T : TutorialSequence, new()
    {
        T sequence = new SceneObject(typeof(T).Name, root.Transform).AddComponent<T>();
        sequence.TutorialID = id;
        return sequence;
    }
}
