using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Catalogue.Heroes;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.League;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.League;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Progress;
using Bastionfray.Game.Core.Ports.Progression;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;

namespace Bastionfray.Game.Battle.Match.Setup;

/// <summary>
/// Owns both sides of a match: the three castle objects of the scene (the player's, the opponent's
/// and the opponent's of the first tutorial match), the generated opponent, and during a match each
/// side's hero units. It builds both castles and puts a hero unit on every hero place, answers the
/// which-castle, which-hero, which-cell questions, brings dead heroes back and shows the player's
/// castle as a view in the menu. It also carries the tuning of the castle collapse and of the
/// opponent generation.
/// </summary>
public sealed partial class CastleSpawnManager : Behaviour, IMatchForProgression
{
    [Needs] readonly ServiceRef<IMatchTutorial> _matchTutorial = default;
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<IMatchCameras> _matchCameras = default;
    [Needs] readonly ServiceRef<IMatchFlow> _matchFlow = default;
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;
    [Needs] readonly ServiceRef<IMatchHud> _matchHud = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _registered = default;

    /// <summary>Seed scramble of the displayed trophies, apart from the hero roll's, so their draws
    /// do not repeat those of the other generators of the same bot seed.</summary>
    public const int DisplayedTrophiesSeedMask = 0x5C3E9A61;

    public float CollapseRowHeight = 0.5f;
    public float CollapseRowDelay = 0.01f;
    public float CollapseForceMultiplier = 1f;
    public float HangingSupportThreshold01 = 0.5f;
    public int AdvancedEnemyRulesMinShadowOffset = 40;
    public float AdvancedHeroMiddleRowWeight = 2f;
    public float AdvancedHeroBackRowWeight = 4f;
    public int StreakDamageMinWins = 3;
    public float StreakDamagePerWin = 0.02f;
    public float StreakDamageMaxBonus = 0.1f;
    public float enemyStreakDamageBonus;
    [NoClone] public CastleContainer playerDataCastle = new();
    [NoClone] public CastleContainer enemeyDataCastle = new();
    public CastleContainerObject? PlayerCastleContainer;
    public CastleContainerObject? EnemeyCastleContainerDefault;
    public CastleContainerObject? EnemeyCastleContainerTutorial;
    public List<HeroSlotData> enemyRandomList = new();
    public CastleData enemyCastleData = new() { castleSlotDatas = [] };
    public PlayerInfo enemyPlayerInfo = new();
    public List<HeroSave> enemyHeroSaves = new();
    public int enemyDisplayedTrophies;
    public int enemySpellLevel = 1;
    public int enemyEmoteSeed;
    public PlayerData? OverrideEnemyData;
    public EnemeyCastleAreaSet?[] enemeyCastleAreaSets = [];
    public bool TutorialCastle;
    bool _usesAdvancedEnemyRules;
    [Needs(Optional = true), NoClone] IPlayerProgress? _progress = null;
    [Needs(Optional = true), NoClone] IOpponentLeague? _league = null;

    /// <summary>The player's castle, heroes and profile when no progression runs (a scene on its own).</summary>
    public PlayerData? PlayerTemplate;

    public static CastleSpawnManager? Instance => World.Current.Services.Get<CastleSpawnManager>();

    public bool UsesAdvancedEnemyRules => _usesAdvancedEnemyRules;

    protected override void Awake()
    {
        if (_registered.Value is { } other && !ReferenceEquals(other, this))
        {
            Destroy(SceneObject);
            return;
        }
        World.Services.Set(this);
        World.Services.Set<IMatchForProgression>(this);
    }

    protected override void OnDestroy()
    {
        World.Services.Remove(this);
        World.Services.Remove<IMatchForProgression>(this);
    }

    public CastleContainerObject? EnemeyCastleContainer => TutorialCastle ? EnemeyCastleContainerTutorial : EnemeyCastleContainerDefault;

    // ---- set-up and tear-down ----------------------------------------------------------------

    /// <summary>Builds both castles (over the next frames) and puts a hero unit on every hero place.</summary>
    public void Init()
    {
        // The castles about to rise fall the same way for the same seed, whatever matches came before.
        Time.ResetFixedStepPhase();
        FilterUnavailableEnemyHeroes();
        playerDataCastle = new CastleContainer();
        enemeyDataCastle = new CastleContainer();
        TutorialCastle = _matchTutorial.Value is { IsIntroCompleted: false };
        EnemeyCastleContainerDefault?.SceneObject.SetActive(!TutorialCastle);
        EnemeyCastleContainerTutorial?.SceneObject.SetActive(TutorialCastle);
        PlayerCastleContainer?.InitCastle(0, false);
        EnemeyCastleContainer?.InitCastle(1, false);

        if (_progress is { } progress)
            foreach (HeroType hero in progress.GetAllUnlockedHeroTypes(-1, true)) progress.GetHeroSave(hero).gamesAvailable++;

        SpawnHeroes(0, PlayerCastleContainer, GetHeroSlotData(0));
        SpawnHeroes(1, EnemeyCastleContainer, new(enemyRandomList));
    }

    const int ImpactEffectCopies = 4;

    /// <summary>Copies of the hero's shot impacts made while the match loads, not at its first shot.</summary>
    void WarmImpactEffects(HeroType hero)
    {
        if (_matchEffects.Value is not { } effects) return;
        ShotCatalogue shots = ShotCatalogue.Of(World);
        foreach (ProjectileDefinition? shot in (ReadOnlySpan<ProjectileDefinition?>)[shots.NormalShot(hero), shots.UltimateAmmo(hero)])
            if (shot?.projectilePrefab?.GetComponent<ProjectileImpact>()?.impactVfxPrefab is { } vfx) effects.WarmEffect(vfx, ImpactEffectCopies);
    }

    void SpawnHeroes(int team, CastleContainerObject? castle, ListView<HeroSlotData> places)
    {
        if (castle is null) return;
        CastleContainer side = team == 0 ? playerDataCastle : enemeyDataCastle;
        for (int i = 0; i < places.Count; i++)
        {
            HeroSlotData place = places[i];
            if (place is null) continue;
            if (i >= castle.HeroSpawns.Length)
            {
                Log.Error($"Castle '{castle.Name}' has no hero spawn point {i}.");
                continue;
            }
            Transform spawn = castle.HeroSpawns[i];
            SceneObject unitObject = SceneObject.Instantiate(UnitTemplate(place.HeroType), castle.GetSlotPos(place.PlacedSlot, place.PlacedLayer, true), spawn.Rotation, spawn);
            HeroContainer unit = unitObject.GetComponent<HeroContainer>() ?? unitObject.AddComponent<HeroContainer>();
            HeroSave save;
            if (team == 0)
            {
                save = GetHeroSave(0, place.HeroType);
                save.gamesUsed++;
            }
            else
            {
                save = enemyHeroSaves.FirstOrDefault(s => s is not null && s.HeroType == place.HeroType) ?? new HeroSave { HeroType = place.HeroType, Level = 1 };
            }
            unit.Init(save, team, place.PlacedSlot, place.PlacedLayer);
            WarmImpactEffects(place.HeroType);
            if (unit.CannonRig is { } cannon)
            {
                cannon.teamIndex = team;
                cannon.heroIndex = side.HeroContainers.Count;
                cannon.cam ??= _matchCameras.Value?.HeroTurnCamera(team, cannon.heroIndex);
            }
            if (_matchFlow.Value?.LevelTracking is { } tracking)
                tracking.RegisterHero(place.HeroType, save.Level, team, _itemFactory.Value?.GetHeroSet(place.HeroType)?.heroRarity ?? HeroRarity.Common, this);
            side.HeroContainers.Add(unit);
        }
    }

    /// <summary>The hero's unit template from its catalogue entry, else the built one.</summary>
    SceneObject UnitTemplate(HeroType hero) =>
        _itemFactory.Value?.GetHeroSet(hero)?.HeroContainer is { IsAlive: true } template ? template : HeroUnitArt.Template(hero);

    /// <summary>Both castle objects have finished building.</summary>
    public bool IsInit =>
        PlayerCastleContainer is { IsBuilding: false } && EnemeyCastleContainer is { IsBuilding: false };

    public void ClearCastle()
    {
        foreach (CastleContainerObject? castle in new[] { PlayerCastleContainer, EnemeyCastleContainerDefault, EnemeyCastleContainerTutorial })
            if (castle is not null && castle.IsAlive) castle.ClearCastle();
        foreach (CastleContainer side in new[] { playerDataCastle, enemeyDataCastle })
        {
            foreach (HeroContainer unit in side.HeroContainers)
            {
                if (unit is null || !unit.IsAlive) continue;
                unit.SceneObject.SetActive(false);
                Destroy(unit.SceneObject);
            }
            side.HeroContainers.Clear();
        }
    }

    public void SpawnPlayerCastleView() => PlayerCastleContainer?.InitCastle(0, true);

    public void UpdateCompleteCastle() => SpawnPlayerCastleView();

    public void ResetCastle() => _progress?.ResetCastle();

    // ---- the opponent --------------------------------------------------------------------------

    /// <summary>Decides the opponent of the match about to start: a fixed or scripted one, else one
    /// generated from the league's next bot.</summary>
    public void GenerateEnemySetup()
    {
        enemyEmoteSeed = 0;
        _usesAdvancedEnemyRules = false;
        enemyStreakDamageBonus = 0f;
        int rating = _league?.ShadowTrophies ?? 0;
        BalancingDataHandler balancing = _balancingDataHandler.Required;
        PlayerEnemyInfoData? row = balancing.IsLoaded ? balancing.GetPlayerEnemyInfoData(rating) : null;
        enemySpellLevel = row is { SpellLevel: >= 2 } ? row.SpellLevel : 1;

        PlayerData? fixedOpponent = OverrideEnemyData ?? _matchTutorial.Value?.GetTutorialCastle(_progress?.GetPlayedMatches() ?? 0);
        if (fixedOpponent is not null)
        {
            // The scripted opponents' names are the game's own, so they read in the player's language.
            enemyPlayerInfo = fixedOpponent.ClonePlayerInfo();
            if (enemyPlayerInfo.PlayerName is { Length: > 0 } scripted) enemyPlayerInfo.PlayerName = LocaHelper.GetTerm(LocaHelper.OPPONENT_NAME_LOCAPATH + scripted, scripted);
            enemyCastleData = fixedOpponent.CastleData;
            enemyRandomList = fixedOpponent.HeroSlotData;
            enemyHeroSaves = fixedOpponent.HeroSaves;
            FilterUnavailableEnemyHeroes();
            if (fixedOpponent.PickLigaPlayerInfo && NextEnemy() is { } league) enemyPlayerInfo = league.PlayerInfo;
            enemyDisplayedTrophies = enemyPlayerInfo.VictoryPoints;
            return;
        }

        if (NextEnemy() is not { } next) return;
        GeneratedOpponent opponent = OpponentGenerator.Generate(new OpponentGenerationInput
        {
            Next = next,
            Arena = _progress?.GetPlayerInfoData().PlayerLevel ?? PlayerTemplate?.playerInfo.PlayerLevel ?? 1,
            Rating = rating,
            ShadowOffset = _league?.ShadowOffset ?? 0,
            PlayerHeroPlaces = GetHeroSlotData(0).Count,
            PlayerLayout = () => GetCastleData(0, false),
            Presets = enemeyCastleAreaSets,
            Balancing = balancing,
            AdvancedEnemyRulesMinShadowOffset = AdvancedEnemyRulesMinShadowOffset,
            AdvancedHeroMiddleRowWeight = AdvancedHeroMiddleRowWeight,
            AdvancedHeroBackRowWeight = AdvancedHeroBackRowWeight,
            StreakDamageBonus = CalculateStreakDamageBonus(),
        });
        ApplyGeneratedOpponent(opponent);
        if (_progress is { } progress) progress.GetTrackingData().rival_trophies = opponent.RivalTrophies;
    }

    /// <summary>A random preset castle of an arena with levels rolled from the budget row of
    /// <paramref name="rating"/>; false when the arena has no usable preset. The debug panels give it
    /// to the player as their own castle.</summary>
    public bool TryGetRandomEnemyCastleForArena(int arena, int rating, out CastleData castleData)
    {
        castleData = new CastleData { castleSlotDatas = [] };
        if (arena <= 0 || arena > enemeyCastleAreaSets.Length || enemeyCastleAreaSets[arena - 1]?.enemyDatas is not { } presets) return false;
        List<CastleSlotData?[]> usable = presets.Select(p => p?.CastleData?.castleSlotDatas).Where(c => c is { Length: > 0 }).Select(c => (CastleSlotData?[])c!).ToList();
        if (usable.Count == 0) return false;

        BalancingDataHandler balancing = _balancingDataHandler.Required;
        PlayerEnemyInfoData? row = balancing.IsLoaded ? balancing.GetPlayerEnemyInfoData(rating) : null;
        var random = new SeededRandom(EngineRandom.Shared.NextRange(0, int.MaxValue));
        CastleSlotData?[] pick = usable[random.Next(0, usable.Count)];
        castleData = OpponentGenerator.CreateEnemyCastleFromPreset(pick, row, balancing.GetSlotMaxLevel(), random);
        return true;
    }

    RankingCastleElement? NextEnemy()
    {
        if (_league is not { } ranking)
        {
            Log.Error("No ranking opponents are available.");
            return null;
        }
        try
        {
            return ranking.GetNextEnemy();
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Takes a generated opponent into the opponent fields.</summary>
    public void ApplyGeneratedOpponent(GeneratedOpponent opponent)
    {
        enemyCastleData = opponent.CastleData;
        enemyRandomList = opponent.HeroSlots;
        enemyHeroSaves = opponent.HeroSaves;
        enemyPlayerInfo = opponent.PlayerInfo;
        enemyDisplayedTrophies = opponent.DisplayedTrophies;
        enemySpellLevel = opponent.SpellLevel;
        enemyEmoteSeed = opponent.EmoteSeed;
        enemyStreakDamageBonus = opponent.StreakDamageBonus;
        _usesAdvancedEnemyRules = opponent.UsesAdvancedEnemyRules;
    }

    /// <summary>Wins of the shadow streak above the minimum, each adding opponent damage up to the cap.</summary>
    public float CalculateStreakDamageBonus()
    {
        int wins = (_league?.ShadowWinStreak ?? 0) - StreakDamageMinWins;
        return wins < 1 ? 0f : MathF.Min(StreakDamageMaxBonus, StreakDamagePerWin * wins);
    }

    /// <summary>The trophies shown for a bot: its rating moved by 1 to 10 (up, or either way above
    /// 100); the same seed always shows the same number.</summary>
    public static int GetDisplayedEnemyTrophies(int rating, int seed)
    {
        var random = new SeededRandom(seed ^ DisplayedTrophiesSeedMask);
        int d = random.Next(1, 11);
        if (rating > 100 && random.Next(0, 2) == 0) d = -d;
        return Math.Max(0, rating + d);
    }

    /// <summary>Drops opponent hero places and saves that are missing or of heroes not in the game.</summary>
    public void FilterUnavailableEnemyHeroes()
    {
        BalancingDataHandler balancing = _balancingDataHandler.Required;
        enemyRandomList = enemyRandomList.Where(p => p is not null && balancing.IsHeroAvailable((int)p.HeroType, false)).ToList();
        enemyHeroSaves = enemyHeroSaves.Where(s => s is not null && balancing.IsHeroAvailable((int)s.HeroType, false)).ToList();
    }
}
