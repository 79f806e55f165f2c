using Bastionfray.Engine;

namespace Bastionfray.Game;

// The neighbours of the castles and the opponent set-up that other subsystems provide, found in the
// world's services: the match flow (lifecycle and turn machine), the presentation effects and the
// tutorial. A missing one means the neighbour does not exist in this build or run, and what the
// castle wanted of it is skipped.

/// <summary>What the castles use of the match lifecycle and the turn machine.</summary>
public interface IMatchFlow
{
    /// <summary>The match has been marked over (by any win condition).</summary>
    bool GameOver { get; set; }

    /// <summary>The turn machine's test factor on every damage number (1 without one).</summary>
    float DamageTestMult => 1f;

    /// <summary>The factor on the hit points of a ceiling that becomes breakable.</summary>
    float CeilingHpMultiplier => 1f;

    /// <summary>The match record that counts damage; null when none is kept.</summary>
    LevelTracking? LevelTracking => null;

    /// <summary>A cell of <paramref name="team"/> finished falling.</summary>
    void TrackCollapsedBuilding(int team) { }

    /// <summary>Ends the match because the castle of <paramref name="losingTeam"/> fell; runs
    /// <paramref name="onEnded"/> when the end sequence is done.</summary>
    void EndMatchByCastleDestroyed(int losingTeam, Action onEnded);

    /// <summary>A hero came back: the cameras and the HUD pick up the new unit.</summary>
    void OnHeroRevived(int team, int heroIndex, HeroContainer unit) { }
}

/// <summary>The presentation services the castle calls: sounds, slow motion and pooled effects.</summary>
public interface IMatchEffects
{
    void PlayOneShot(AudioManager.SoundType sound) { }

    /// <summary>The slow motion of a falling cell, when the slow-motion manager asks for it.</summary>
    void PlayCollapseSlomo() { }

    /// <summary>Gives the children named <paramref name="childName"/> of the pooled effects keyed
    /// <paramref name="poolKey"/> the material.</summary>
    void SetPooledEffectMaterial(string poolKey, Material material, string childName) { }
}

/// <summary>What the opponent set-up asks the tutorial.</summary>
public interface IMatchTutorial
{
    /// <summary>The first (intro) tutorial is complete.</summary>
    bool IsIntroCompleted { get; }

    /// <summary>The scripted opponent for the number of matches played so far, or null.</summary>
    PlayerData? GetTutorialCastle(int playedMatches);
}
