using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>The hero switch tutorial's view of the match screen's hero switch panel.</summary>
public sealed class TutorialHeroSwitch(UIDirector director) : ITutorialHeroSwitch
{
    HeroSelectionPanel? Panel => (director.InGameUIPanel as InGameUI)?.heroSelectionPanel;

    public SceneObject? FindHeroButton(HeroType hero) =>
        Panel?.Elements.FirstOrDefault(e => e is not null && e.Hero?.HeroType == hero)?.SceneObject;

    public void SetTutorialState(bool full) => Panel?.SetTutorialState(full);
}
