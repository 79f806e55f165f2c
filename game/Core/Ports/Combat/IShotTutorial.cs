using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Core.Ports.Combat;

/// <summary>One allowed aim direction of a tutorial shot.</summary>
public readonly record struct TutorialAimSlot(float yaw, float pitch);

/// <summary>What the cannon asks of the tutorial.</summary>
public interface IShotTutorial
{
    /// <summary>The player may not shoot (or aim) now.</summary>
    bool BlockPlayerShootInput => false;

    bool tutorialAimRestrictionEnabled => false;

    IReadOnlyList<TutorialAimSlot> tutorialAimSlots => [];

    /// <summary>Degrees, in the larger of the two axes.</summary>
    float tutorialAimTolerance => 0f;

    float tutorialSnapBackDuration => 0.2f;

    /// <summary>A release aimed away from every allowed direction did not fire.</summary>
    void OnTutorialAimRefused() { }

    /// <summary>The stats a shot of <paramref name="teamIndex"/> fired now flies with.</summary>
    HeroStats AdjustShot(int teamIndex, HeroStats stats) => stats;
}
