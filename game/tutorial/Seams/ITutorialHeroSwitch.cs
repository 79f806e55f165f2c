using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>What the hero switch tutorial asks of the match screen's hero switch panel.</summary>
public interface ITutorialHeroSwitch
{
    /// <summary>The button of the first hero of that type, or null.</summary>
    SceneObject? FindHeroButton(HeroType hero);

    /// <summary>Full: every hero button shows; reduced: only the first one.</summary>
    void SetTutorialState(bool full);
}
