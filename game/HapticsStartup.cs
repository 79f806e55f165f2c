using Bastionfray.Game.Battle.Presentation.Haptics;
using Bastionfray.Game.Core.Ports.Startup;

namespace Bastionfray.Game;

/// <summary>The loading sequence's first-start vibration set-up, on the world's haptics.</summary>
internal sealed class HapticsStartup(HapticFeedbackManager haptics) : IHaptics
{
    public void InitializeFeedbackManager() => haptics.InitializeFeedbackManager();
}
