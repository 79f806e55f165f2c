namespace Bastionfray.Game.Core.Castles;

/// <summary>A layer built from a special tutorial piece instead of the ordinary block of its level.</summary>
public enum CastleSpecialType
{
    None = 0,
    TutorialDefault = 1,
    TutorialFlying = 2,
    TutorialGate = 3,
    TutorialBL = 4,
    TutorialTL = 5,
    TutorialBR = 6,
    TutorialTR = 7,
}

/// <summary>A finished construction that still waits to be presented in the menu.</summary>
public enum CastleConstructionCompletionType
{
    None = 0,
    Build = 1,
    Upgrade = 2,
}
