/*
 * Presents a finished match from its booking and then leads the player out of the match. init
 * reads the booking from MatchRewardService and derives the badge, colours, payout, end reason and
 * season pass tokens from it; without one it logs an error and stops. The booking and its win flag
 * stay in fields that the result properties and the continue step read, so init has to run before
 * Continue is used. OnContinueButtonClick saves, then reaches LeaveMatch directly or through the
 * callbacks of an interstitial.
 */
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.CloudSave;
using Bastionfray.Game.Core.Ports.RemoteConfig;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Meta.Shop.Ads;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Screens.Menu.Sequences;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>
/// The screen after a match: shows what the match rewards booked when its outcome was decided, offers
/// to double it by a rewarded video, and on continue leaves the match for the menu.
/// </summary>
public sealed partial class GameCompletedUI : UIPanel, IMatchResultScreen
{
    [Needs] readonly WorldState<RemoteConfigValues> _remoteConfig = default;
    [Needs] readonly ServiceRef<IRemoteConfigPlayerState> _remoteConfigPlayer = default;
    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<ICloudSaveController> _cloudSaveController = default;
    [Needs] readonly ServiceRef<IInterstitialAds> _interstitialAds = default;
    [Needs] readonly ServiceRef<ItemFactory> _itemFactory = default;
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<IModeFlow> _modeFlow = default;
    [Needs] readonly ServiceRef<MatchRewardService> _rewards = default;
    [Needs] readonly ServiceRef<ISeasonPassTokens> _seasonPassTokens = default;
    [Needs] readonly ServiceRef<SequenceManager> _sequenceManager = default;
    [Needs] readonly ServiceRef<TurnManager> _turnManager = default;
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;
    [Needs] readonly ServiceRef<VideoAdsManager> _videoAdsManager = default;
    [Needs] readonly ServiceRef<WatchedAdPayouts> _adPayouts = default;

    public const string WinPlacement = MatchRewardService.WinPlacement;
    public const string LosePlacement = MatchRewardService.LosePlacement;

    public Color PlayerColor = Color.FromBytes(60, 130, 230);
    public Color EnemyColor = Color.FromBytes(200, 60, 60);
    public SceneObject? MainPanel, VictoryBadge, LooseBadge, VictoryBadgeFirst, RewardGroup, XpReward, DisconnectGroup, RvAdButton;
    public UiImage? PanelBG, Glow;
    public Label? VictoryReward, GoldReward, WoodReward, SeasonPassTokens;

    /// <summary>Why the match ended and who led, beneath the badge.</summary>
    public Label? EndReason;

    /// <summary>
    /// Holds the booking's Won, not the argument of init, so the interstitial rule in
    /// OnContinueButtonClick treats a match counted as won as a win.
    /// </summary>
    bool _matchHasWon;

    /// <summary>The booking this screen shows; null before it opened on one.</summary>
    MatchBooking? _booking;

    public bool MatchHasWon => _matchHasWon;
    /// <summary>
    /// This and the next two amounts fall back to 0 both without a booking and for a booking
    /// without a payout, so a 0 alone doesn't tell those cases apart.
    /// </summary>
    public int MatchGoldReward => _booking?.Payout?.Coins ?? 0;
    public int MatchWoodReward => _booking?.Payout?.Materials ?? 0;
    public int TrophyChange => _booking?.Payout?.TrophyChange ?? 0;

    /// <summary>Whether the disk held the booking when the screen opened.</summary>
    public bool BookingSaved => _booking?.Saved == true;

    RemoteConfigValues RemoteConfig => _remoteConfig.Value;

    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    ProgressManager? Progress => _progress.Value;

    protected override void Awake()
    {
        WireButton("BTN_Continue", OnContinueButtonClick);
    }

    /// <summary>
    /// Fills the screen from the booking. The argument decides no badge or colour; it only reveals
    /// a match counted as won, where booking.Won is true but hasWon is false.
    /// </summary>
    public void init(bool hasWon)
    {
        // Cleared before the booking check, so a failed opening can't leave the previous match's
        // amounts or win flag readable.
        _matchHasWon = false;
        _booking = null;
        XpReward?.SetActive(false);
        if (_rewards.Value?.FinishedMatchBooking is not { } booking)
        {
            Log.Error("GameCompletedUI: the match was not booked; there is no result to show.");
            return;
        }
        _booking = booking;
        OfferDoubling();
        bool won = booking.Won;
        _matchHasWon = won;
        RefreshDailyLimitLabel();
        // Hidden before the payout branch, because ShowPayout is what calls
        // ConfigureDoubleMatchRewardOffer; a booking without a payout skips that call.
        RvAdButton?.SetActive(false);
        VictoryBadgeFirst?.SetActive(false);

        _matchEffects.Value?.PlayOneShot(won ? AudioManager.SoundType.Game_Win : AudioManager.SoundType.Game_Loose);
        MainPanel?.SetActive(true);
        Tint(won ? PlayerColor : EnemyColor);
        VictoryBadge?.SetActive(won);
        LooseBadge?.SetActive(!won);

        if (booking.Payout is not { } payout)
        {
            // Without a payout VictoryBadgeFirst replaces both normal badges, whatever won says.
            RewardGroup?.SetActive(false);
            VictoryBadge?.SetActive(false);
            LooseBadge?.SetActive(false);
            VictoryBadgeFirst?.SetActive(true);
        }
        else ShowPayout(payout);
        // Must follow the payout branch, since it reads which badge that branch left active; glow
        // and end reason are both placed by it.
        SceneObject? badge = VictoryBadgeFirst is { ActiveSelf: true } ? VictoryBadgeFirst : won ? VictoryBadge : LooseBadge;
        GlowBehind(badge);
        ShowEndReason(badge, countedAsWon: won && !hasWon);

        ShowPassTokens(booking.PassTokens?.Amount ?? 0);
        DisconnectGroup?.SetActive(false);
        // A missing ProgressManager makes the level null, and comparing null with >= gives false,
        // so ShowMVP is off then, as it is for a booking that doesn't pay out.
        ShowMVP = booking.PaysOut && Progress?.GetPlayerInfoData().PlayerLevel >= MVPTriggeredArena;
        SetupMVP(won);
        PlayMVPIntroAnimation();
    }

    void ShowPayout(MatchPayout payout)
    {
        RewardGroup?.SetActive(true);
        SetLabel(VictoryReward, payout.TrophyChange);
        SetLabel(GoldReward, payout.Coins);
        SetLabel(WoodReward, payout.Materials);
        if (Progress is { } progress) ConfigureDoubleMatchRewardOffer(progress);
    }

    void ShowPassTokens(int amount)
    {
        // A booking without tokens arrives here as 0 and hides the group; OnContinueButtonClick
        // later checks that visibility before it records where the tokens fly from.
        XpReward?.SetActive(amount > 0);
        if (SeasonPassTokens is not null) SeasonPassTokens.Text = "+" + LocaHelper.Number(amount);
    }

    void GlowBehind(SceneObject? badge)
    {
        if (Glow?.RectTransform is not { } glow || badge?.GetComponent<RectTransform>() is not { } shown) return;
        // Both anchors collapse onto the middle of the badge's anchors: a badge spanning 0.25 to
        // 0.75 puts the glow at 0.5.
        glow.AnchorMin = glow.AnchorMax = (shown.AnchorMin + shown.AnchorMax) * 0.5f;
    }

    /// <summary>Writes how the match ended beneath the badge shown; nothing when the match has not ended.</summary>
    void ShowEndReason(SceneObject? badge, bool countedAsWon)
    {
        if (EndReason is null) return;
        MatchEnd? end = _turnManager.Value?.LastEnd;
        EndReason.SceneObject.SetActive(end is not null);
        if (end is not { } shown) return;
        EndReason.Text = EndReasonText(shown, countedAsWon);
        // Same midpoint as the glow, lowered by the offset: a badge anchored from 0.6 to 0.8
        // vertically has its centre at 0.7, so the reason stands at 0.575.
        if (badge?.GetComponent<RectTransform>() is { } at)
            EndReason.RectTransform.AnchorMin = EndReason.RectTransform.AnchorMax = (at.AnchorMin + at.AnchorMax) * 0.5f - new System.Numerics.Vector2(0f, EndReasonBelowBadge);
    }

    /// <summary>How far (a share of the card's height) the reason stands beneath the badge's centre.</summary>
    public const float EndReasonBelowBadge = 0.125f;

    /// <summary>Why the match ended, and at the turn limit who led with what; a match counted as won that
    /// the player did not win says so.</summary>
    public static string EndReasonText(MatchEnd end, bool countedAsWon)
    {
        // Team 1 losing means the player won; any other value selects the texts for the opponent's
        // side.
        bool playerWon = end.LosingTeam == 1;
        (string player, string enemy) = HudBarMaterial.CastleFigures(end.PlayerCastle01, end.EnemyCastle01);
        // Reasons outside the four named ones take the turn limit texts. There the tie test comes
        // before playerWon, so a tie never reads as a lead for either side.
        string text = end.Reason switch
        {
            Wincondition.CastleDestroyed => LocaHelper.GetPhrase(playerWon ? "ResultEnemyCastleDestroyed" : "ResultYourCastleDestroyed"),
            Wincondition.HerosKilled => LocaHelper.GetPhrase(playerWon ? "ResultEnemyHeroesDown" : "ResultYourHeroesDown"),
            Wincondition.EnemyDisconnected => LocaHelper.GetPhrase("ResultOpponentLeft"),
            Wincondition.PlayerDisconnected => LocaHelper.GetPhrase("ResultYouLeft"),
            _ => LocaHelper.GetPhrase(TurnManager.IsCastleHealthTie(end.PlayerCastle01, end.EnemyCastle01) ? "ResultTurnLimitTiedX"
                : playerWon ? "ResultTurnLimitYouLedX" : "ResultTurnLimitOpponentLedX", [player, enemy]),
        };
        // The extra line needs both conditions: with LosingTeam 1 the text stays plain even if
        // countedAsWon is true.
        return countedAsWon && !playerWon ? text + "\n" + LocaHelper.GetPhrase("ResultFirstBattlesCountAsWon") : text;
    }

    void Tint(Color color)
    {
        if (PanelBG is not null) PanelBG.Color = color;
        if (Glow is not null) Glow.Color = color;
    }

    static void SetLabel(Label? label, int value)
    {
        if (label is not null) label.Text = LocaHelper.Number(value);
    }

    /// <summary>Leaves the match, after an interstitial when the remote rule allows one for this result.</summary>
    public void OnContinueButtonClick()
    {
        // Records the centre of the token group before the match is left: Min (100, 40) with Size
        // (60, 20) gives (130, 50). The var pattern always matches and only names the rect, so it
        // is computed once.
        if (XpReward is { ActiveInHierarchy: true } && XpReward.GetComponent<RectTransform>() is { } tokens
            && _seasonPassTokens.Value is { } pass)
            pass.SetTokenFlightOrigin(tokens.ScreenRect(tokens.EventCamera) is var r ? r.Min + r.Size / 2 : default);
        _cloudSaveController.Value?.SaveAndSyncNow();
        if (RemoteConfig.IsInterStitialsActiv(_remoteConfigPlayer.Value) && RemoteConfig.CheckTriggerWinState(_matchHasWon)
            && _interstitialAds.Value is { } ads)
        {
            // Whether run directly or handed on as a callback, it ends in AfterAd, which leaves
            // the match; the return below keeps LeaveMatch from also running straight away.
            void ShowAd() => ads.ShowInterstitial(InterstitialPlacement, AfterAd);
            // At the first interstitial, unless no-ads is active, the event carries two ways on:
            // leaving without the ad, or showing it.
            if (Progress is { } progress && !progress.NoAdsIsActiv() && progress.IsFirstInterstitial())
                OWKEventManager.TriggerEventGeneric(EventName.OpenUpcomingFsAdUI, [new EventArgSpec<Action>(LeaveMatch), new EventArgSpec<Action>(ShowAd)]);
            else ShowAd();
            return;
        }
        LeaveMatch();
    }

    void AfterAd(bool shown)
    {
        // Only an ad that was shown brings a second save, but leaving happens either way, so an ad
        // that didn't show can't hold the player here.
        if (shown) _cloudSaveController.Value?.SaveAndSyncNow();
        LeaveMatch();
    }

    /// <summary>
    /// Takes the match down in order: mode first, then open panels, the menu, its return sequence
    /// and last the memory clean-up. A missing service skips its own step, except that without a UI
    /// director GoToMenue is still raised.
    /// </summary>
    void LeaveMatch()
    {
        if (_modeFlow.Value is { } mode)
        {
            mode.LeaveMode();
            mode.SpawnPlayerView();
        }
        OWKEventManager.TriggerEvent(EventName.CloseAllOpenPanels);
        // A match the game started in has no menu under it to close back to.
        if (_uiDirector.Value is not { IsInMainMenu: true }) OWKEventManager.TriggerEvent(EventName.GoToMenue);
        _sequenceManager.Value?.MatchSequence();
        // What the match left behind goes now, while the menu's return sequence is still waiting.
        float started = Time.RealtimeSinceStartup;
        Memory.Settle();
        Log.Debug("wait time " + ((Time.RealtimeSinceStartup - started) * 1000f).ToString("F0", CultureInfo.InvariantCulture));
    }
}
