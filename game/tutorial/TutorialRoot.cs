/*
 * Creates the tutorial controller and everything it needs to run. Attach makes one scene object
 * for the manager, hangs each sequence below it as a child, and fills the manager's opponent and
 * aim data from loaded content. When a UIDirector service is present, it also registers the hint
 * arrow and finish screen templates and hands them to the director, so the director has to be
 * registered before Attach is called.
 */
using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>The tutorial controller with every sequence of the game, the fixed opponents and the hand template.</summary>
public static class TutorialRoot
{
    public static TutorialManager Attach(Transform parent)
    {
        var root = new SceneObject("TutorialManager", parent);
        TutorialManager manager = root.AddComponent<TutorialManager>();
        // Sequence creates each child object as the list is evaluated, so list order is also child
        // order.
        manager.m_tutorials =
        [
            Sequence<Tutorial_Intro>(root, TutorialID.INTRO),
            Sequence<Tutorial_SecondFight>(root, TutorialID.SEC_FIGHT),
            Sequence<Tutorial_SwitchHero>(root, TutorialID.SWITCH_HERO),
            Sequence<Tutorial_UpgradeHero>(root, TutorialID.UPGRADE_HERO),
            Sequence<Tutorial_UpgradeCastle>(root, TutorialID.UPGRADE_CASTLE),
            Sequence<Tutorial_Wind>(root, TutorialID.WIND),
            Sequence<Tutorial_ThirdFight>(root, TutorialID.THIRD_FIGHT),
            Sequence<Tutorial_UltimateIntro>(root, TutorialID.INTRO_ULTI),
            Sequence<Tutorial_SpellIntro>(root, TutorialID.INTRO_SPELL),
        ];
        TutorialOpponents opponents = TutorialOpponents.Load(Content.LoadText);
        // A missing entry becomes an empty PlayerData, so the other sets keep their index.
        manager.FixEnemeySets = [.. opponents.FixEnemeySets.Select(o => o ?? new PlayerData())];
        // The plain first match plays the first fixed opponent, not the target dummy.
        manager.TargetDummySet = opponents.FixEnemeySets.FirstOrDefault();
        // The first shot snaps onto an authored direction at the enemy castle.
        TutorialAims.Load(Content.LoadText).ApplyTo(manager);
        if (root.World.Services.Get<UIDirector>() is { } director)
        {
            Templates.Register(TutorialHint_UIArrowBehavior.TemplateName, TutorialHint_UIArrowBehavior.BuildTemplate);
            director.m_uiArrowBehaviorPrefab = Templates.Get(TutorialHint_UIArrowBehavior.TemplateName);
            Templates.Register(UITutorialGameFinished.TemplateName, UITutorialGameFinished.BuildTemplate);
            director.UITutorialGameFinished = Templates.Get(UITutorialGameFinished.TemplateName).GetComponent<UITutorialGameFinished>();
        }
        return manager;
    }

    static TutorialSequence Sequence<T>(SceneObject root, int id) where T : TutorialSequence, new()
    {
        // Every sequence gets a child object named after its type, and its id is set once the
        // component exists.
        T sequence = new SceneObject(typeof(T).Name, root.Transform).AddComponent<T>();
        sequence.TutorialID = id;
        return sequence;
    }
}
