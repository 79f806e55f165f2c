/*
 * Draws one season pass milestone and turns taps on its two reward cards into requests. Bind must
 * come before a tap can be reported: it hooks up the buttons and stores the callback and row
 * index, and it can be repeated when a row is reused. Present then derives State and Ready for the
 * free and premium RewardView, and RequestReward reads that State back when a card is tapped. The
 * feedback methods scale the icon and claimed mark, and ResetFeedback returns both to their
 * recorded resting scales.
 */
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Rewards;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.SeasonPass;

/// <summary>
/// PresentReward picks the value by first match: claimed, then premium locked, then reached,
/// otherwise Future. RequestReward passes on taps for PremiumLocked and Claimable alone.
/// </summary>
public enum SeasonPassRewardState { Future = 0, PremiumLocked = 1, Claimable = 2, Claimed = 3, AwaitingServer = 4 }

/// <summary>One milestone of the season pass: its number, the progress toward the next row and the free and premium rewards.</summary>
public sealed class SeasonPassRewardRowUI : Behaviour
{
    /// <summary>
    /// Joined with a state word to form a localization term, for example
    /// "Phrases/SeasonPassRewardReady"; the bare word serves as the fallback text.
    /// </summary>
    public const string StateTermPrefix = "Phrases/SeasonPassReward";
    static readonly Color s_levelColor = Color.FromBytes(241, 241, 219);
    static readonly Color s_lockedLabelColor = Color.FromBytes(73, 57, 24);
    static readonly Color s_stateLabelColor = Color.FromBytes(40, 69, 43);

    /// <summary>One reward of the row with the look of its state.</summary>
    [CopyOnClone]
    public sealed class RewardView
    {
        public Button? Button;
        public UiImage? Icon, Background, Frame;
        public SceneObject? LockedIcon, ClaimedIcon;
        public Label? Amount, StateLabel;
        public Color AvailableColor = Color.White;
        public Color FutureColor = Color.FromBytes(205, 214, 188);
        public Color ClaimedColor = Color.FromBytes(193, 206, 175);
        public Color ReadyFrameColor = Color.FromBytes(110, 145, 77);
        public SeasonPassRewardState State;
        public Action? Click;
        /// <summary>
        /// Holds the last sequence from AnimateReward until ResetFeedback kills it. Nothing clears
        /// it on completion, so a non-null value does not mean that an animation is running.
        /// </summary>
        [NoClone] public Tween? Feedback;
        /// <summary>
        /// Set by the first ResetFeedback, which records the two scales below. Later calls restore
        /// them instead of reading again, so a scale caught halfway through a tween cannot become
        /// the resting one.
        /// </summary>
        public bool HasRestingScales;
        public Vector3 IconScale = Vector3.One, CheckScale = Vector3.One;
        /// <summary>
        /// Narrower than Claimable: a reward with its own claim state also needs CanClaim.
        /// </summary>
        public bool Ready;
    }

    public Slider? progressSlider;
    public SceneObject? sliderStart;
    public Label? levelText;
    public SceneObject? reachedLevelHalo, reachedLevelBackground;
    public RewardView free = new(), premium = new();

    bool _bound;
    int _index;
    /// <summary>
    /// Receives the row index, whether the premium card was tapped, and whether that card is still
    /// locked.
    /// </summary>
    [NoClone] Action<int, bool, bool>? _requested;

    public int Index => _index;

    /// <summary>
    /// Safe to repeat on a reused row: the listeners are added once, while the callback and index
    /// are replaced on each call.
    /// </summary>
    public void Bind(int rowIndex, Action<int, bool, bool>? request)
    {
        if (!_bound)
        {
            _bound = true;
            // The delegates stay in Click so that OnDestroy can remove the same ones it was given
            // here.
            free.Click = OnFreeRewardClicked;
            premium.Click = OnPremiumRewardClicked;
            free.Button?.OnClick.AddListener(free.Click);
            premium.Button?.OnClick.AddListener(premium.Click);
        }
        _requested = request;
        _index = rowIndex;
        if (levelText is not null) levelText.Text = (rowIndex + 1).ToString(CultureInfo.CurrentCulture);
        sliderStart?.SetActive(rowIndex == 0);
    }

    public void Present(SeasonPassRowPresentation row, float xp, int? nextXp, bool premiumOwned)
    {
        if (levelText is not null)
        {
            // A Milestone below 1 falls back to the position, so index 4 shows 5.
            levelText.Text = (row.Milestone >= 1 ? row.Milestone : _index + 1).ToString(CultureInfo.CurrentCulture);
            levelText.Color = s_levelColor;
        }
        bool reached = xp >= row.ExperienceRequired;
        reachedLevelHalo?.SetActive(reached);
        reachedLevelBackground?.SetActive(reached);
        if (progressSlider is not null)
        {
            // The bar shows progress toward the following row, so a null nextXp hides it.
            progressSlider.SceneObject.SetActive(nextXp is not null);
            progressSlider.Interactable = false;
            // With this row at 100, the next at 300 and xp at 150, the value is 50 / 200 = 0.25.
            // Equal thresholds give 0 instead of a division by zero, and the clamp holds rows far
            // below or above xp at 0 or 1.
            float value = nextXp is { } next && next != row.ExperienceRequired ? Math.Clamp((xp - row.ExperienceRequired) / (next - row.ExperienceRequired), 0f, 1f) : 0f;
            progressSlider.SetValueWithoutNotify(value);
        }
        PresentReward(free, row.Free, RewardReached(row.Free, xp, reached), false);
        PresentReward(premium, row.Premium, RewardReached(row.Premium, xp, reached), !premiumOwned);
    }

    /// <summary>
    /// A reward with its own claim state is measured against its own RequiredTokens, so the two
    /// cards of one row can differ in being reached.
    /// </summary>
    static bool RewardReached(SeasonPassRewardPresentation? reward, float xp, bool rowReached) =>
        reward is { HasClaimState: true } ? xp >= reward.RequiredTokens : rowReached;

    /// <summary>
    /// Null data hides the card and leaves its old State in place; RequestReward still ignores it
    /// because the button is inactive.
    /// </summary>
    static void PresentReward(RewardView view, SeasonPassRewardPresentation? data, bool reached, bool premiumLocked)
    {
        if (view.Button is null) return;
        view.Button.SceneObject.SetActive(data is not null);
        if (data is null) return;
        // The order matters: a claimed premium reward stays Claimed even when premium is not
        // owned, and a locked one shows as locked whether or not it has been reached.
        view.State = data.Claimed ? SeasonPassRewardState.Claimed
            : premiumLocked ? SeasonPassRewardState.PremiumLocked
            : reached ? data.AwaitsServer ? SeasonPassRewardState.AwaitingServer : SeasonPassRewardState.Claimable
            : SeasonPassRewardState.Future;
        if (view.Icon is not null)
        {
            view.Icon.Sprite = data.Icon;
            view.Icon.PreserveAspect = true;
            view.Icon.Color = Color.White;
            view.Icon.SceneObject.SetActive(data.Icon is not null);
        }
        if (view.Amount is not null)
        {
            string text = !string.IsNullOrEmpty(data.NameTerm) ? LocaHelper.GetTerm(data.NameTerm, data.NameTerm) : data.Amount;
            // Several items replace the name with one line per item, such as "50 Coins" above "2
            // Gems"; a single item keeps the text chosen above.
            if (data.Items.Count > 1)
                text = string.Join("\n", data.Items.Select(i => i.Amount.ToString(CultureInfo.CurrentCulture) + " " + LocaHelper.GetTerm(i.NameTerm, i.Key)));
            view.Amount.Text = text;
            view.Amount.Enabled = text.Length > 0;
        }
        view.Ready = view.State == SeasonPassRewardState.Claimable && (!data.HasClaimState || data.CanClaim);
        // A locked card stays tappable so that the tap can reach the callback with its locked flag
        // set.
        view.Button.Interactable = view.Ready || view.State == SeasonPassRewardState.PremiumLocked;
        // The tint follows reached, not State, so a locked premium reward whose threshold is met
        // gets AvailableColor.
        if (view.Background is not null) view.Background.Color = data.Claimed ? view.ClaimedColor : reached ? view.AvailableColor : view.FutureColor;
        if (view.Frame is not null) view.Frame.Color = view.Ready ? view.ReadyFrameColor : Color.Clear;
        if (view.StateLabel is not null)
        {
            string word = view.State switch
            {
                SeasonPassRewardState.Claimed => "Claimed",
                SeasonPassRewardState.PremiumLocked => "Locked",
                SeasonPassRewardState.Claimable => "Ready",
                SeasonPassRewardState.AwaitingServer => "Waiting",
                _ => "Upcoming",
            };
            string term = StateTermPrefix + word;
            LocalizedLabel localized = view.StateLabel.GetComponent<LocalizedLabel>() ?? view.StateLabel.SceneObject.AddComponent<LocalizedLabel>();
            // The component is reused across calls and rewritten when the term changes, with
            // Fallback kept in step with Term.
            if (localized.Term != term)
            {
                localized.Term = term;
                localized.Fallback = word;
            }
            view.StateLabel.Text = LocaHelper.GetTerm(term, word);
            view.StateLabel.Color = view.State == SeasonPassRewardState.PremiumLocked ? s_lockedLabelColor : s_stateLabelColor;
        }
        view.LockedIcon?.SetActive(view.State == SeasonPassRewardState.PremiumLocked);
        view.ClaimedIcon?.SetActive(data.Claimed);
    }

    public RewardView View(bool isPremium) => isPremium ? premium : free;

    public void OnFreeRewardClicked() => RequestReward(free, false);

    public void OnPremiumRewardClicked() => RequestReward(premium, true);

    void RequestReward(RewardView view, bool isPremium)
    {
        // The click methods are public and can be called without a button press, so the button's
        // state is checked again. This also stops a Claimable reward that is not Ready.
        if (view.Button is not { Interactable: true } button || !button.SceneObject.ActiveInHierarchy) return;
        if (view.State is not (SeasonPassRewardState.PremiumLocked or SeasonPassRewardState.Claimable)) return;
        _requested?.Invoke(_index, isPremium, view.State == SeasonPassRewardState.PremiumLocked);
    }

    public void PlayClaimFeedback(bool isPremium, float delay) => AnimateReward(View(isPremium), true, delay);

    public void PlayUnlockFeedback(float delay) => AnimateReward(premium, false, delay);

    public void PlayReachedFeedback() => ResourceArrivalFeedback.PlayAt(levelText?.Transform);

    public UiImage? GetRewardIcon(bool isPremium) => View(isPremium).Icon;

    /// <summary>
    /// With delay d, the icon grows from d to d + 0.1 and settles by d + 0.3. The claimed mark
    /// grows from d + 0.07 for 0.23, so both finish together.
    /// </summary>
    void AnimateReward(RewardView view, bool claimed, float delay)
    {
        if (!IsActiveAndEnabled) return;
        // Must run before the mark is set to zero below; otherwise the first call would record
        // zero as the mark's resting scale.
        ResetFeedback(view);
        Transform? check = view.ClaimedIcon?.Transform;
        if (claimed && check is not null) check.LocalScale = Vector3.Zero;
        Sequence sequence = Tweens.Sequence().SetUpdate(true);
        sequence.AppendInterval(delay);
        if (view.Icon is { } icon)
        {
            sequence.Append(icon.Transform.TweenScale(view.IconScale * 1.12f, 0.1f).SetEase(Ease.OutQuad));
            sequence.Append(icon.Transform.TweenScale(view.IconScale, 0.2f).SetEase(Ease.OutCubic));
        }
        if (claimed && check is not null) sequence.Insert(delay + 0.07f, check.TweenScale(view.CheckScale, 0.23f).SetEase(Ease.OutBack));
        view.Feedback = sequence;
    }

    public void ResetFeedback()
    {
        ResetFeedback(free);
        ResetFeedback(premium);
    }

    static void ResetFeedback(RewardView view)
    {
        // The tween is stopped before the scales are written, so it cannot overwrite them
        // afterwards.
        view.Feedback?.Kill(false);
        view.Feedback = null;
        if (!view.HasRestingScales)
        {
            view.HasRestingScales = true;
            view.IconScale = view.Icon?.Transform.LocalScale ?? Vector3.One;
            view.CheckScale = view.ClaimedIcon?.Transform.LocalScale ?? Vector3.One;
        }
        if (view.Icon is not null) view.Icon.Transform.LocalScale = view.IconScale;
        if (view.ClaimedIcon is not null) view.ClaimedIcon.Transform.LocalScale = view.CheckScale;
    }

    /// <summary>
    /// Hiding a row ends its animation at the resting scales, so it does not reappear half scaled.
    /// </summary>
    protected override void OnDisable() => ResetFeedback();

    protected override void OnDestroy()
    {
        // Click is null if Bind never ran, and then there is no listener to remove.
        if (free.Click is not null) free.Button?.OnClick.RemoveListener(free.Click);
        if (premium.Click is not null) premium.Button?.OnClick.RemoveListener(premium.Click);
    }
}
