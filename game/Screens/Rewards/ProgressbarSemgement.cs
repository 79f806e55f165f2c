/*
 * Draws one element of the reward bar, either a plain step or the end element that cycles through
 * several rewards. InitElement and InitCompletionElement both clear the old pages first and then
 * draw through RenderElement; with no rewards the end element falls back to its coming-soon look.
 * While two or more rewards are stored, Update turns the page each time pageSwitchTime has passed,
 * redraws the reward and moves the page points. The stored rewards and the page index are the
 * state these methods share.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>One step of the trophy road bar (its span, separator and, for the next step, its reward),
/// or the arena completion element that pages through the rewards at the end of the bar.</summary>
public sealed class ProgressbarSemgement : Behaviour
{
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;

    public UiImage? Icon;
    public UiImage? Septerator;
    public SceneObject? RewardGroup;
    public SceneObject? newIndicator;
    public SceneObject? CommingSoonGroup;
    public SceneObject? AmountGroup;
    public Label? AmountText;
    public RectTransform? rectTransform;
    public SceneObject? point1, point2, point1Selected, point2Selected;
    public float pageSwitchTime = 4f;

    [NoClone] readonly List<ProgressInfoSet> _completionRewards = [];
    [NoClone] readonly List<SceneObject> _extraPoints = [];
    int _completionPage;
    float _nextPageSwitchTime;

    public IReadOnlyList<ProgressInfoSet> CompletionRewards => _completionRewards;
    public int CompletionPage => _completionPage;
    public IReadOnlyList<SceneObject> ExtraPoints => _extraPoints;

    /// <summary>
    /// Clearing the pages first stops Update from paging over this step when the element showed
    /// completion rewards before. A negative width becomes 0.
    /// </summary>
    public void InitElement(ProgressInfoSet progressInfoSet, float with, bool isNext, bool lastElement)
    {
        ResetCompletionPages();
        if (rectTransform is not null) rectTransform.SizeDelta = rectTransform.SizeDelta with { X = Math.Max(with, 0f) };
        RenderElement(progressInfoSet, isNext, lastElement);
    }

    public void RenderElement(ProgressInfoSet progressInfoSet, bool isNext, bool lastElement)
    {
        CommingSoonGroup?.SetActive(false);
        Septerator?.SceneObject.SetActive(!lastElement);
        if (isNext)
        {
            RewardGroup?.SetActive(true);
            // The number is written for all feature types, but its group shows only for hero cards
            // and resources.
            AmountGroup?.SetActive(progressInfoSet.FeatureType is ProgressFeatureType.HeroCard or ProgressFeatureType.Ressource);
            if (AmountText is not null) AmountText.Text = progressInfoSet.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (Icon is not null)
            {
                Icon.SceneObject.SetActive(true);
                // Without a factory or a matching icon the present sprite stays.
                Icon.Sprite = _itemFactory.Value?.GetProgressIcon(progressInfoSet) ?? Icon.Sprite;
            }
        }
        else RewardGroup?.SetActive(false);
        newIndicator?.SetActive(isNext && progressInfoSet.FeatureType is ProgressFeatureType.UnlockHero or ProgressFeatureType.FeatureUnlock
            or ProgressFeatureType.UnlockSpell or ProgressFeatureType.UnlockBuilder);
    }

    public void InitCompletionElement(IReadOnlyList<ProgressInfoSet> rewards)
    {
        ResetCompletionPages();
        if (rewards.Count == 0)
        {
            InitCommingSoonElement();
            return;
        }
        // Copied after the reset, so later changes to the caller's list do not reach the pages.
        _completionRewards.AddRange(rewards);
        RenderElement(_completionRewards[0], true, false);
        _nextPageSwitchTime = Time.UnscaledTime + pageSwitchTime;
        RefreshPagePoints();
    }

    public void InitCommingSoonElement()
    {
        ResetCompletionPages();
        newIndicator?.SetActive(false);
        RewardGroup?.SetActive(false);
        AmountGroup?.SetActive(false);
        Icon?.SceneObject.SetActive(false);
        CommingSoonGroup?.SetActive(true);
    }

    public void ResetCompletionPages()
    {
        _completionRewards.Clear();
        _completionPage = 0;
        RefreshPagePoints();
    }

    public void RefreshPagePoints()
    {
        int c = _completionRewards.Count;
        point1?.SetActive(c > 1);
        point2?.SetActive(c > 1);
        point1Selected?.SetActive(c >= 2 && _completionPage == 0);
        point2Selected?.SetActive(c >= 2 && _completionPage == 1);
        if (point2 is null || point2Selected is null) return;
        // Two points are fixed and the rest are copies of point2: five rewards need three copies,
        // named PagePoint3 to PagePoint5. Copies are kept for reuse and only hidden when fewer
        // rewards come.
        while (_extraPoints.Count < c - 2)
        {
            SceneObject copy = SceneObject.Instantiate(point2, point2.Transform.Parent);
            copy.Name = "PagePoint" + (_extraPoints.Count + 3);
            _extraPoints.Add(copy);
        }
        // A copy has no field for its selected marker, so the marker is looked up at the child
        // position point2Selected has. That holds while point2Selected is a direct child of
        // point2.
        int selectedIndex = point2Selected.Transform.GetSiblingIndex();
        for (int j = 0; j < _extraPoints.Count; j++)
        {
            _extraPoints[j].SetActive(j + 2 < c);
            if (selectedIndex < _extraPoints[j].Transform.ChildCount)
                _extraPoints[j].Transform.GetChild(selectedIndex).SceneObject.SetActive(_completionPage == j + 2);
        }
    }

    protected override void OnEnable()
    {
        // The page stays where it was, but its full display time starts again.
        _nextPageSwitchTime = Time.UnscaledTime + pageSwitchTime;
        RefreshPagePoints();
    }

    protected override void Update()
    {
        if (_completionRewards.Count < 2 || Time.UnscaledTime < _nextPageSwitchTime) return;
        _nextPageSwitchTime = Time.UnscaledTime + pageSwitchTime;
        // Wraps to the first reward after the last: with three rewards, page 2 gives (2 + 1) % 3 =
        // 0.
        _completionPage = (_completionPage + 1) % _completionRewards.Count;
        RenderElement(_completionRewards[_completionPage], true, false);
        RefreshPagePoints();
    }
}
