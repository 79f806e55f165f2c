using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Game.Screens.Menu.Loading;

/// <summary>Keeps a caption as transparent as the image it sits on (the logos fade as images).</summary>
public sealed class LabelAlphaFollower : Behaviour
{
    public UiImage? Source;
    public Label? Target;

    // From the moment it wakes: a screen shown before its first frame shows the label as faded as its image.
    protected override void OnEnable() => Follow();

    protected override void LateUpdate() => Follow();

    void Follow()
    {
        if (Source is not null && Target is not null) Target.Color = Target.Color with { A = Source.Color.A };
    }
}
