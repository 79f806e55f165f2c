using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Meta.Progression.Progress;

/// <summary>The player's answer to the prompt to rate the game: once they went to rate it, the prompt does not open again.</summary>
public sealed class AppRating : Behaviour
{
    [Needs] readonly ServiceRef<ProgressManager> _progress = default;

    public void Rated() => _progress.Value?.SetReviewed();
}
