using System.Numerics;
using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>
/// The neighbours of the castles and the opponent set-up that other subsystems provide: the match
/// flow (lifecycle and turn machine), the presentation effects, the match screen and the tutorial. Null means the
/// neighbour does not exist in this build or run, and what the castle wanted of it is skipped.
/// </summary>
public static class MatchServices
{
    static MatchServices() => GameHost.RegisterStaticReset(Reset);

    public static IMatchFlow? Flow { get; set; }
    public static IMatchEffects? Effects { get; set; }
    public static IMatchTutorial? Tutorial { get; set; }
    public static ITurnFlow? Turn { get; set; }
    public static IMatchHud? Hud { get; set; }

    public static void Reset()
    {
        Flow = null;
        Effects = null;
        Tutorial = null;
        Turn = null;
        Hud = null;
    }
}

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

    /// <summary>Shows the next pooled effect of <paramref name="tag"/> at a place.</summary>
    void SpawnFromPool(string tag, Vector3 position) { }

    /// <summary>The slow motion of a hero's death.</summary>
    void PlayHeroSlomo() { }

    /// <summary>Switches the full-screen x-ray view.</summary>
    void SetXRayView(bool on) { }
}

/// <summary>What the battle units use of the turn machine and its statistics.</summary>
public interface ITurnFlow
{
    int CurrentTeamIndex { get; }
    int CurrentHeroIndex { get; }

    /// <summary>The flags of the cell of that side's hero of that type.</summary>
    SlotEffect GetHeroSlotState(HeroType heroType, int team) => SlotEffect.None;

    /// <summary>Hands a hero's hit to the soul links that hold its cell.</summary>
    void PropagateSoulLinkDamage(HeroContainer damaged, DamageInfo info) { }

    /// <summary>A hero died; the turn's post-impact delay is pushed back when it runs.</summary>
    void NotifyHeroDiedDuringImpactDelay() { }

    void TrackHeroDamage(int team, int heroIndex, float damage) { }

    void TrackHeroDeath(bool isValid, int team, int heroIndex) { }

    /// <summary>The current hero's ammunition runs its own shot (it keeps the smoke up).</summary>
    bool CurrentAmmoOwnsShotLifecycle => false;
}

/// <summary>What the battle units use of the match screen.</summary>
public interface IMatchHud
{
    /// <summary>Marks a hero's element on its side's hero panel dead or alive.</summary>
    void SetHeroDead(int team, int heroIndex, bool dead) { }

    void UpdateUltimateSlider(float resource, float maxResource, int textValue) { }

    void SpawnUltimateResourceParticles(int amount) { }
}

/// <summary>What the opponent set-up asks the tutorial.</summary>
public interface IMatchTutorial
{
    /// <summary>The first (intro) tutorial is complete.</summary>
    bool IsIntroCompleted { get; }

    /// <summary>The scripted opponent for the number of matches played so far, or null.</summary>
    PlayerData? GetTutorialCastle(int playedMatches);
}
