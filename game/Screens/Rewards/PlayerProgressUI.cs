using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Battle.Presentation.Scenery;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.Sequences;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>
/// The trophy road of the main menu: the arena number and league badge, the bar with "count/needed",
/// one segment per step of the current arena's road (only the next step shows its reward), and the
/// completion element with the rewards at 100 %. From the infinite arenas on, the infinite view.
/// </summary>
public sealed partial class PlayerProgressUI : Behaviour
{
    [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;
    [Needs] readonly ServiceRef<IRewardScreenQueue> _rewardScreen = default;

    [Needs] readonly ServiceRef<ArenaAssetManager> _arenaAssetManager = default;
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;
    [Needs] readonly ServiceRef<CustomParticle> _customParticle = default;
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<ModeManager> _modeManager = default;
    [Needs] readonly ServiceRef<SequenceManager> _sequenceManager = default;

    public const float FirstParticleWaitTimeout = 3.0f;

    public float fillDelta = 0.5f;
    public RectTransform? VicotryPointsTarget;
    public UiImage? LigaImage;
    public Label? RankedText, RankedProgress;
    public UiImage? RankedProgressImage;
    public PlayerProgressInfinitUI? infiniteUI;
    public SceneObject? normalView;
    public List<ProgressbarSemgement> progressbarSemgements = [];
    public ProgressbarSemgement? CompleteArenaStep;
    public float BarSize = 400f;
    public int debugPointsAdd = 15;
    public int heldCompletionRewardArena = -1;

    int _displayedHeroUnlockRevision = -1;

    public bool UseInfiniteUI =>
        _gameDataManager.Value?.ProgressSave?.PlayerInfo is { } player && BalancingDataHandler.IsInfiniteArena(player.PlayerLevel);

    BalancingDataHandler Balancing => _balancingDataHandler.Required;

    /// <summary>The previous arena's requirement (0 in arena 1) and this arena's.</summary>
    public (int Previous, int Needed) ArenaRange(int arena) => TrophyRoad.ArenaRange(Balancing, arena);

    public void SetPresentationActive(bool active)
    {
        SceneObject? normal = normalView ?? RankedProgressImage?.SceneObject;
        normal?.SetActive(active && !UseInfiniteUI);
        infiniteUI?.SceneObject.SetActive(active && UseInfiniteUI);
        // Until the road opens to the player its card has nothing to show, and leads nowhere.
        if (GetComponent<UiImage>() is { } card) card.Enabled = active;
        if (GetComponent<Button>() is { } open) open.Interactable = active;
    }

    public void InstantUpdate()
    {
        if (Progress is not { } progress) return;
        if (!progress.GetPlayerProgressionState())
        {
            SetPresentationActive(false);
            return;
        }
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        CheckLevelUp();
        SetPresentationActive(true);
        if (UseInfiniteUI)
        {
            infiniteUI?.InitUI();
            return;
        }
        int count = progress.IsOnMax(0) ? progress.GetVictoryPoints()
            : HasRewardsToSupply() ? progress.GetPreviousVictoryPoints() : progress.GetVictoryPoints();
        DrawCount(count);
        UpdateTrack();
    }

    public void SetStartValues()
    {
        if (Progress is not { } progress) return;
        CheckLevelUp();
        SetPresentationActive(true);
        if (UseInfiniteUI)
        {
            infiniteUI?.InitUI();
            return;
        }
        DrawCount(progress.GetPreviousVictoryPoints());
        UpdateTrack();
    }

    void DrawCount(float count)
    {
        int arena = Progress!.GetPlayerInfoData().PlayerLevel;
        (int previous, int needed) = ArenaRange(arena);
        if (RankedProgress is not null) RankedProgress.Text = ((int)count).ToString(CultureInfo.InvariantCulture) + "/" + needed.ToString(CultureInfo.InvariantCulture);
        if (RankedProgressImage is not null) RankedProgressImage.FillAmount = TrophyRoad.Fill(count, previous, needed);
        if (RankedText is not null) RankedText.Text = arena.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateFill()
    {
        if (Progress is not { } progress || UseInfiniteUI) return;
        (int previous, int needed) = ArenaRange(progress.GetPlayerInfoData().PlayerLevel);
        if (RankedProgressImage is not null) RankedProgressImage.FillAmount = TrophyRoad.Fill(progress.GetPreviousVictoryPoints(), previous, needed);
    }

    public void UpdateTrack()
    {
        if (Progress is not { } progress) return;
        _displayedHeroUnlockRevision = progress.HeroUnlockRevision;
        if (progress.IsOnMax(0))
        {
            foreach (ProgressbarSemgement segment in progressbarSemgements) segment.SceneObject.SetActive(false);
            CompleteArenaStep?.InitCommingSoonElement();
            return;
        }
        int arena = progress.GetPlayerInfoData().PlayerLevel;
        // A copy of the road's rows: booked steps the fill has not passed yet still show as they were ahead.
        var road = new List<ProgressInfoSet>(progress.GetArenaTrackRewards(arena));
        foreach (UnshownStep unshown in _unshown)
            if (unshown.Booked.Index < road.Count) road[unshown.Booked.Index] = unshown.Booked.Step;
        int n = road.Count, step = ShownStep(progress);
        for (int i = 0; i < progressbarSemgements.Count; i++)
        {
            ProgressbarSemgement segment = progressbarSemgements[i];
            if (i >= n)
            {
                segment.SceneObject.SetActive(false);
                continue;
            }
            segment.SceneObject.SetActive(true);
            float p0 = i == 0 ? 0f : road[i - 1].Percentage, p = road[i].Percentage;
            if (Mathx.Approximately(p, 1f) && Mathx.Approximately(p0, 1f))
            {
                segment.SceneObject.SetActive(false);
                continue;
            }
            if (i == n - 1)
            {
                segment.InitElement(road[i], BarSize * (p - p0), false, true);
                continue;
            }
            bool last = Mathx.Approximately(p, 1f);
            segment.InitElement(road[i], BarSize * (p - p0), !last && i == step, last);
        }
        if (heldCompletionRewardArena != arena)
            CompleteArenaStep?.InitCompletionElement(road.Where(r => Mathx.Approximately(r.Percentage, 1f)).ToList());
    }

    public void ClickOnUI() => OWKEventManager.TriggerEvent(EventName.OpenWorldMapUI);

    protected override void Update()
    {
        if (!progressSequenceRunning && _loadingManager.Value?.IsLoadingComplete == true && Progress is { } progress
            && progress.HeroUnlockRevision != _displayedHeroUnlockRevision)
            UpdateTrack();
#if DEBUG
        if (Input.GetDeveloperKeyDown(Key.P) && levelUpSequence is null && _road.Value is { } debugRoad)
        {
            debugRoad.AddTesterTrophies(debugPointsAdd);
            levelUpSequence = SequenceHost.StartRoutine(StartProgressSequence(false, false, true));
        }
#endif
    }

    /// <summary>Where the trophy icons start: the main menu's trophy anchor on screen, else the screen centre.</summary>
    public static Vector2 TrophyStartScreenPoint(IUiDirector? screens, CameraBehavior? cameras)
    {
        if (screens is UIDirector { MainMenuePanel: MainMenueUI { TrophyStart: { IsAlive: true } start } })
            return RectTransform.WorldToScreenPoint(cameras?.UICamera, start.WorldCenter);
        return new Vector2(Screen.Width, Screen.Height) * 0.5f;
    }

    internal static void AddSequence(List<Tween> sequences, Tween? sequence, float speed)
    {
        if (sequence is null) return;
        sequence.TimeScale = speed;
        sequences.Add(sequence);
    }

    internal static void UpdateSpeeds(List<Tween> sequences, float speed)
    {
        for (int i = sequences.Count - 1; i >= 0; i--)
        {
            if (!sequences[i].IsActive()) sequences.RemoveAt(i);
            else sequences[i].TimeScale = speed;
        }
    }
}
