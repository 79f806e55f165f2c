using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Battle.Presentation.Haptics;
using Bastionfray.Game.Core.League;
using Bastionfray.Game.Core.Ports.Options;
using Bastionfray.Game.Meta.Progression.League;

namespace Bastionfray.Game.Screens.Rewards.League;

/// <summary>
/// The league list: a recycling list of rows centred on the player. After a won match that improved
/// the player's place, a copy of the player's row pops at the old place with the old rank, the list
/// scrolls to the new place and the copy, relabelled, flies into the row.
/// </summary>
public sealed class ScrollLeaderboard : Behaviour
{
    [Needs] readonly WorldState<HapticFeedbackManager> _haptics = default;
    [Needs] readonly ServiceRef<IGameOptions> _gameOptions = default;
    public const string RowTemplate = "LeaderBoard_Element";

    public RecyclingList? scrollView;
    /// <summary>The row the list's rows are made from (kept hidden).</summary>
    public LeaderboardElement? rowTemplate;
    public LeaderboardElement? copyElement;
    public int offset = 10;

    [NoClone] List<RankingUIElement>? _enemies;
    bool _isInAnimation;
    bool _isListInitialized;
    [NoClone] Routine? _setup;

    public bool IsInAnimation => _isInAnimation;
    public bool IsBusy => _isInAnimation || _setup is not null || _pendingSetup;
    public IReadOnlyList<RankingUIElement>? Rows => _enemies;

    [Needs] readonly ServiceRef<RankingManager> _league = default;
    RankingManager? League => _league.Value;

    void EnsureRowTemplate()
    {
        if (scrollView is not null && rowTemplate is not null) scrollView.AddTemplate(RowTemplate, rowTemplate.SceneObject);
    }

    public void Init() => initScrollView(false);

    bool _pendingSetup, _pendingAnimation;

    public void initScrollView(bool withAnimation)
    {
        StopRoutine(_setup);
        _setup = null;
        if (!IsActiveAndEnabled)
        {
            // Asked while the page is still being shown: set up once this list is active too.
            _pendingSetup = true;
            _pendingAnimation = withAnimation;
            return;
        }
        _setup = StartRoutine(ScrollLeaderboardRoutine(withAnimation));
    }

    protected override void OnEnable()
    {
        if (!_pendingSetup) return;
        _pendingSetup = false;
        initScrollView(_pendingAnimation);
    }

    public void initScrollViewWithRankAnim(int oldIndex, int targetIndex) { }

    public void InstantScroll()
    {
        if (League is { } ranking) scrollView?.JumpTo(ranking.PlayerIndex, offset);
    }

    IEnumerator ScrollLeaderboardRoutine(bool withAnimation)
    {
        yield return null;
        if (scrollView is null || League is not { } ranking) yield break;
        _enemies = ranking.GetRankingUIElements();
        EnsureRowTemplate();
        if (!_isListInitialized)
        {
            scrollView.Init(_enemies.Count, OnGetItemByIndex);
            _isListInitialized = true;
        }
        else
        {
            scrollView.SetCount(_enemies.Count, true);
            scrollView.RefreshShownItems();
        }
        if (withAnimation) yield return ClimbAnimation(ranking.OriginPlayerIndex, ranking.PlayerIndex);
        else
        {
            yield return null;
            scrollView.JumpTo(ranking.PlayerIndex, offset);
        }
        _setup = null;
    }

    /// <summary>Shows <paramref name="rows"/> and plays the climb between two of them.</summary>
    internal IEnumerator ShowClimb(List<RankingUIElement> rows, int origin, int target)
    {
        _enemies = rows;
        EnsureRowTemplate();
        scrollView!.Init(rows.Count, OnGetItemByIndex);
        _isListInitialized = true;
        yield return null;
        yield return ClimbAnimation(origin, target);
    }

    IEnumerator ClimbAnimation(int origin, int target)
    {
        RecyclingList list = scrollView!;
        if (origin < 0 || target >= origin || _enemies is null || target < 0)
        {
            list.JumpTo(Math.Max(origin, target), offset);
            yield return null;
            yield break;
        }
        _isInAnimation = true;
        list.JumpTo(origin, offset);
        list.RefreshShownItems();
        yield return null;
        yield return null;
        if (list.GetShownItem(origin) is not { } originRow || copyElement is null)
        {
            EndAnimation();
            yield break;
        }
        LeaderboardElement copy = copyElement;
        copy.initElementForUpgrade(_enemies[target], origin + 1);
        copy.SceneObject.SetActive(true);
        copy.Transform.Position = originRow.Transform.Position;
        copy.Transform.LocalScale = Vector3.One;
        copy.PlayUpgradeParticle();
        _haptics.Value.TriggerVibration(_gameOptions, 0);
        Tween grow = copy.Transform.TweenScale(1.1f, 0.18f).SetEase(Ease.OutBack).SetUpdate(true);
        while (grow.IsActive()) yield return null;
        yield return new WaitForSecondsRealtime(0.5f);

        list.ScrollTo(target, offset, 0.5f);
        yield return new WaitForSecondsRealtime(0.5f);
        while (list.IsScrolling) yield return null;
        if (list.GetShownItem(target) is not { } targetRow)
        {
            EndAnimation();
            yield break;
        }
        copy.initElementForUpgrade(_enemies[target], _enemies[target].Rank);
        Tween move = copy.Transform.TweenMove(targetRow.Transform.Position, 0.35f).SetEase(Ease.InOutQuad).SetUpdate(true);
        while (move.IsActive()) yield return null;
        Tween shrink = copy.Transform.TweenScale(1f, 0.15f).SetEase(Ease.InCubic).SetUpdate(true);
        while (shrink.IsActive()) yield return null;
        _haptics.Value.TriggerVibration(_gameOptions, 1);
        EndAnimation();
    }

    void EndAnimation()
    {
        copyElement?.SceneObject.SetActive(false);
        _isInAnimation = false;
        scrollView?.RefreshShownItems();
    }

    public void UpdatePlayerElement()
    {
        if (_enemies is null || League is not { } ranking || scrollView is null) return;
        int index = ranking.PlayerIndex;
        if (index < 0 || index >= _enemies.Count) return;
        List<RankingUIElement> fresh = ranking.GetRankingUIElements();
        if (index >= fresh.Count) return;
        _enemies[index] = fresh[index];
        scrollView.RefreshItem(index);
    }

    RecyclingListItem? OnGetItemByIndex(RecyclingList list, int index)
    {
        if (_enemies is null || index < 0 || index >= _enemies.Count) return null;
        RecyclingListItem item = list.NewItem(RowTemplate);
        if (item.GetComponent<LeaderboardElement>() is { } row)
        {
            row.initElement(_enemies[index]);
            bool hidden = _isInAnimation && League is { } ranking && index == ranking.PlayerIndex;
            row.PlayerBG?.SceneObject.SetActive(_enemies[index].IsPlayer);
            foreach (Graphic graphic in row.GetComponentsInChildren<Graphic>(true)) graphic.Enabled = !hidden;
        }
        return item;
    }

#if DEBUG
    protected override void Update()
    {
        if (Input.GetDeveloperKey(Key.H)) InstantScroll();
    }
#endif
}
