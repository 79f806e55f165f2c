using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.SceneSetup;

/// <summary>
/// The match scene with the player's heroes swapped for those whose shots fly their own way (by
/// default the dragon queen, the astromancer and the cultist; <c>BASTIONFRAY_HEROES</c> names others,
/// comma-separated), as many as the castle has hero places, and the player always on turn first. In <c>hero-shots-ai</c> the
/// computer plays both sides, each with those heroes.
/// </summary>
public static class HeroShotsScene
{
    public const string Name = "hero-shots";
    public const string ComputerName = "hero-shots-ai";
    public static readonly HeroType[] DefaultHeroes = [HeroType.DragonQueen, HeroType.Astromancer, HeroType.Cultist];

    public static void Register()
    {
        GameEntry.Register(Name, _ => Build(false));
        GameEntry.Register(ComputerName, _ => Build(true));
    }

    public static void Build(bool computerAgainstComputer, HeroType[]? heroes = null)
    {
        MatchScene.Build(computerAgainstComputer);
        if (SceneObject.Find("MatchDirector")?.GetComponent<MatchSceneDirector>() is not { } director) return;
        heroes ??= ReadHeroes();
        director.OnSidesPrepared = spawner =>
        {
            foreach (int team in computerAgainstComputer ? new[] { 0, 1 } : [0])
            {
                ListView<HeroSlotData> slots = spawner.GetHeroSlotData(team);
                for (int i = 0; i < slots.Count && i < heroes.Length; i++) slots[i].HeroType = heroes[i];
            }
        };
        director.SceneObject.AddComponent<PlayerStarts>();
    }

    /// <summary>Holds the opponent's chance to start at 0 until the turns begin.</summary>
    sealed class PlayerStarts : Behaviour
    {
        [NoClone] TurnManager? _turns;

        protected override void Update()
        {
            if ((_turns ??= World.Services.Get<TurnManager>()) is { HasStartedTurns: false } turns) turns.enemyStartsChancePercent = 0f;
        }
    }

    static HeroType[] ReadHeroes()
    {
        if (Environment.GetEnvironmentVariable("BASTIONFRAY_HEROES") is not { Length: > 0 } text) return DefaultHeroes;
        var heroes = new List<HeroType>();
        foreach (string part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (Enum.TryParse(part, true, out HeroType hero)) heroes.Add(hero);
            else Log.Warning($"BASTIONFRAY_HEROES: unknown hero '{part}'.");
        }
        return heroes.Count > 0 ? heroes.ToArray() : DefaultHeroes;
    }
}
