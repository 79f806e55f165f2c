/*
 * Registers one object under three service interfaces, so that calls made through them end up in
 * lists a test can read. Most calls become a line of text in Calls, while hero damage and slider
 * updates go to typed lists and leave no trace in that order. Soul link damage is the one call
 * passed on, and only when Links is set.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Heroes;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Balancing;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>Stand-ins for the turn machine, the presentation and the match screen that write down
/// what the battle units ask of them, in one shared order.</summary>
public sealed class CombatRecorder : ITurnFlow, IMatchEffects, IMatchHud
{
    public readonly List<string> Calls = new();
    public readonly List<(int Team, int Hero, float Damage)> HeroDamage = new();
    public SoulLinks? Links;

    public int CurrentTeamIndex { get; set; }
    public int CurrentHeroIndex { get; set; }

    /// <summary>Gives a hero a definition of its own whose custom value at level 1 is <paramref name="value"/>.</summary>
    public static void SetCustomValue(HeroContainer hero, float value)
    {
        // A fresh definition keeps the changed value away from other heroes. It is built first and
        // overridden afterwards, and the hero's current health is not reset.
        var definition = new HeroDefinition(BalancingDataHandler.Instance);
        definition.BuildDefinition(hero.HeroType);
        definition.baseStats.CustomValue = value;
        hero.ApplyProgressionStats(definition, 1, resetHp: false);
    }

    /// <summary>
    /// Registers with the world that is current now, so call it once the test's world exists.
    /// </summary>
    public void Install()
    {
        ServiceRegistry services = World.Current.Services;
        services.Set<ITurnFlow>(this);
        services.Set<IMatchEffects>(this);
        services.Set<IMatchHud>(this);
    }

    public void PropagateSoulLinkDamage(HeroContainer damaged, DamageInfo info)
    {
        // Noted before it is passed on, so whatever the propagation causes comes later in Calls.
        Calls.Add("soul link");
        Links?.PropagateSoulLinkDamage(damaged, info);
    }

    public void TrackHeroDamage(int team, int heroIndex, float damage) => HeroDamage.Add((team, heroIndex, damage));

    public void TrackHeroDeath(bool isValid, int team, int heroIndex, float healthLeft) => Calls.Add($"kill {isValid} {team} {heroIndex} left {healthLeft}");

    public void PlayOneShot(AudioManager.SoundType sound) => Calls.Add("sound " + sound);

    public void SpawnFromPool(string tag, Vector3 position) => Calls.Add("pool " + tag);

    public void PlayHeroSlomo() => Calls.Add("slomo");

    public void SetHeroDead(int team, int heroIndex, bool dead) => Calls.Add($"hud dead {team} {heroIndex} {dead}");

    public readonly List<(float Shown, int Text)> Slider = new();

    /// <summary>
    /// The maximum is not recorded.
    /// </summary>
    public void UpdateUltimateSlider(float resource, float maxResource, int textValue) => Slider.Add((resource, textValue));
}
