namespace Bastionfray.Game;

// The kinds the controller subscribes start checks for; their steps live in the sequences themselves.
public class Tutorial_Intro : TutorialSequence;
public class Tutorial_SecondFight : TutorialSequence;
public class Tutorial_Wind : TutorialSequence;
public class Tutorial_ThirdFight : TutorialSequence;
public class Tutorial_SwitchHero : TutorialSequence;
public class Tutorial_UltimateIntro : TutorialSequence;
public class Tutorial_SpellIntro : TutorialSequence;
public class Tutorial_UpgradeCastle : TutorialSequence;

public class Tutorial_UpgradeHero : TutorialSequence
{
    /// <summary>The sequence lets the player into the hero editor now.</summary>
    public bool HeroEditorEntryAllowed;
}
