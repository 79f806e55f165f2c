using System.Numerics;

namespace Bastionfray.Game.Core.Ports.Presentation;

/// <summary>What the on-screen pointer needs of the match's touch input handler: where the touch is,
/// and the release of a touch held back until the pointer's tap animation ends.</summary>
public interface ITouchInput
{
    /// <summary>The touch's screen position; the screen's origin when nothing touches it.</summary>
    Vector2 InputScreenPos { get; }
    void TriggerInputFromAnimation();
}
