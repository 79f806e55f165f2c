using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Screens.Tutorial;

/// <summary>What the hero switch tutorial asks of the match screen's hero switch panel.</summary>
public interface ITutorialHeroSwitch
{
    /// <summary>The button of the first hero of that type, or null.</summary>
    SceneObject? FindHeroButton(HeroType hero);

    /// <summary>Full: every hero button shows; reduced: only the first one.</summary>
    void SetTutorialState(bool full);

    /// <summary>Selects a living hero of that type in the aiming phase; false when none can be.</summary>
    bool ForceSwitchHero(HeroType hero) => false;

    /// <summary>The hero type selected in the panel.</summary>
    HeroType? CurrentHeroType => null;

    /// <summary>The heroes the panel shows, in order.</summary>
    IReadOnlyList<HeroContainer> CurrentHeroes => [];

    /// <summary>Shows the match screen's ultimate controls.</summary>
    void EnableUltimateUI() { }

    /// <summary>A copy of <paramref name="button"/> flies from the middle of the screen onto it, with the
    /// panel back in its full state; ends when it has landed.</summary>
    IEnumerator FlyButtonFromCenter(SceneObject button) { yield break; }
}
