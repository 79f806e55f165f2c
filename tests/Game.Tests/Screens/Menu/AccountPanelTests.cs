using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Presentation.Pacing;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Accounts;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Settings;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Menu;

using Input = Bastionfray.Engine.Input.Input;

/// <summary>The settings screen's account panel against a scripted account: the code, the link, the fresh code and the choice.</summary>
public sealed class AccountPanelTests
{
    static StartupFixture Started(ScriptedLinks links)
    {
        var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        f.Services.Set<IAccountLinks>(links);
        return f;
    }

    static AccountLinkingUI OpenAccount(StartupFixture f)
    {
        f.Frame();
        OWKEventManager.TriggerEventWithID(EventName.OpenSettingsUI, 0);
        var settings = Assert.IsType<SettingsUI>(UIDirector.Instance!.GetCurrentActivePanel());
        f.Host.RunSeconds(0.3f);
        Assert.True(settings.AccountButton!.ActiveSelf);
        Press(settings.SceneObject, "BTN_Account");
        Assert.True(f.RunUntil(() => settings.AccountPanel!.View.Online, 600), "did not happen: settings.AccountPanel!.View.Online");
        return settings.AccountPanel!;
    }

    static void Press(SceneObject root, string name) => UIPanel.FindDescendant(root, name)!.GetComponent<Button>()!.Press();

    [Fact]
    public void LinkingAnAddressOfAnotherAccount_AsksForAFreshCode_ShowsBothProgresses_AndASwitchClosesTheSettings()
    {
        var links = new ScriptedLinks();
        using StartupFixture f = Started(links);
        DeviceClock.Source = new ManualDeviceClock(new DateTime(2026, 12, 31, 11, 0, 0, DateTimeKind.Utc), TimeZoneInfo.CreateCustomTimeZone("UTC+1", TimeSpan.FromHours(1), "UTC+1", "UTC+1"));
        AccountLinkingUI panel = OpenAccount(f);
        Assert.Equal("No login is linked besides this device.", panel.StatusLabel!.Text);
        Assert.False(panel.UnlinkEmailButton!.SceneObject.ActiveSelf);

        panel.EmailField!.Text = "kim@mail.test";
        Press(panel.SceneObject, "BTN_SendCode");
        Assert.True(f.RunUntil(() => panel.MessageLabel!.Text.Length > 0, 300), "did not happen: panel.MessageLabel!.Text.Length > 0");
        Assert.Equal("A code was sent to k***@mail.test.", panel.MessageLabel!.Text);
        panel.CodeField!.Text = "111111";
        Press(panel.SceneObject, "BTN_LinkEmail");
        Assert.True(f.RunUntil(() => panel.CodePrompt!.ActiveSelf, 300), "did not happen: panel.CodePrompt!.ActiveSelf");
        Assert.Contains("k***@mail.test", panel.CodePromptLabel!.Text, StringComparison.Ordinal);
        panel.CodePromptField!.Text = "222222";
        Press(panel.SceneObject, "BTN_CodeConfirm");
        Assert.True(f.RunUntil(() => panel.ConflictPanel!.ActiveSelf, 300), "did not happen: panel.ConflictPanel!.ActiveSelf");

        // When each was last played (in the player's time; a save that does not say shows none), arena, trophies, battles, coins, gems,
        // wild cards, heroes, purchases and the season pass of each, and what the pass bought on the other means here.
        Assert.Equal(["2026-12-31 10:21", "1", "31", "9", "550", "12", "3", "3", "0", "40"], panel.ThisValues!.Select(l => l.Text));
        Assert.Equal(["–", "4", "480", "14", "1,240", "35", "4", "4", "2", "Premium, 130"], panel.OtherValues!.Select(l => l.Text));
        Assert.Equal("A premium season pass comes along either way. It opens at Arena 4: this device's progress has not reached it yet, so if you keep it, the pass waits until then.",
            panel.PassNoteLabel!.Text);
        Press(panel.SceneObject, "BTN_SwitchOther");
        Assert.True(f.RunUntil(() => UIDirector.Instance!.GetCurrentActivePanel() is not SettingsUI, 300), "did not happen: UIDirector.Instance!.GetCurrentActivePanel() is not SettingsUI");
        Assert.Equal(("kim@mail.test", "111111", "222222", AccountKeepChoice.SwitchToOtherProgress), (links.Email, links.Code, links.FreshCode, links.Choice));
    }

    static AccountProgressSummary Progress(int arena, int trophies, long coins, long gems, long wildCards, int heroes, int purchases, AccountPassSummary? pass,
        long battles = 0, DateTime? playedUtc = null) =>
        new(arena, trophies, battles, coins, gems, wildCards, heroes, purchases, pass, playedUtc);

    static AccountPassSummary? Pass(string pass) => pass switch
    {
        "premium" => new AccountPassSummary(true, 130, 4),
        "free" => new AccountPassSummary(false, 40, 4),
        _ => null,
    };

    /// <summary>A premium pass bought on either side waits in a progress below the pass's arena: the card says so for the progress it would wait in.</summary>
    [Theory]
    [InlineData(2, "free", 5, "premium", "A premium season pass comes along either way. It opens at Arena 4: this device's progress has not reached it yet, so if you keep it, the pass waits until then.")]
    [InlineData(5, "premium", 3, "free", "A premium season pass comes along either way. It opens at Arena 4: the other account's progress has not reached it yet, so if you switch to it, the pass waits until then.")]
    [InlineData(3, "premium", 1, "premium", "A premium season pass comes along either way. It opens at Arena 4, which neither progress has reached yet: the pass waits until then.")]
    [InlineData(4, "free", 9, "premium", "")]
    [InlineData(1, "free", 2, "free", "")]
    // A pass that could not be read claims nothing.
    [InlineData(1, "premium", 2, "unread", "")]
    public void TheChoice_SaysBeforeItIsMade_WhereAPremiumPassBroughtAlongWaitsForItsArena(int thisArena, string thisPass, int otherArena, string otherPass, string note)
    {
        using StartupFixture f = Started(new ScriptedLinks());
        AccountLinkingUI panel = OpenAccount(f);
        _ = panel.ChooseAsync(Progress(thisArena, 100, 10, 0, 0, 3, 0, Pass(thisPass)), Progress(otherArena, 900, 20, 0, 0, 5, 1, Pass(otherPass)), CancellationToken.None);
        f.Frame();
        Assert.True(panel.ConflictPanel!.ActiveInHierarchy);
        Assert.Equal(note, panel.PassNoteLabel!.Text);
    }

    [Theory]
    [InlineData(45, "A code was sent a moment ago. You can ask for a new one in 1 min.")]
    [InlineData(3000, "A code was sent a moment ago. You can ask for a new one in 50 min.")]
    public void ACodeTheServerWillNotMailYet_ShowsHowLongToWait(int seconds, string shown)
    {
        var links = new ScriptedLinks { Wait = TimeSpan.FromSeconds(seconds) };
        using StartupFixture f = Started(links);
        AccountLinkingUI panel = OpenAccount(f);

        panel.EmailField!.Text = "kim@mail.test";
        Press(panel.SceneObject, "BTN_SendCode");

        Assert.True(f.RunUntil(() => panel.MessageLabel!.Text.Length > 0, 300));
        Assert.Equal(shown, panel.MessageLabel!.Text);
    }

    [Fact]
    public void TheLastWayToLogIn_HasNoUnlinkButton_AndAnotherOneHasOne()
    {
        var links = new ScriptedLinks { View = new LinkedAccountsView(true, "k***@mail.test", false, true, 1) };
        using StartupFixture f = Started(links);
        AccountLinkingUI panel = OpenAccount(f);
        Assert.Equal("E-mail: k***@mail.test", panel.StatusLabel!.Text);
        Assert.False(panel.UnlinkEmailButton!.SceneObject.ActiveSelf);
        Assert.False(panel.EmailField!.SceneObject.ActiveSelf);

        links.View = links.View with { LoginMethods = 2 };
        _ = panel.RefreshAsync();
        Assert.True(f.RunUntil(() => panel.UnlinkEmailButton.SceneObject.ActiveSelf, 300), "did not happen: panel.UnlinkEmailButton.SceneObject.ActiveSelf");
        Press(panel.SceneObject, "BTN_UnlinkEmail");
        Assert.True(f.RunUntil(() => links.Unlinked.Count == 1, 300), "did not happen: links.Unlinked.Count == 1");
        Assert.Equal([AccountLinkKind.Email], links.Unlinked);
    }

    [Fact]
    public void AGamesSignInTheServerDoesNotTake_IsSaidSo_AndItsButtonGoes()
    {
        var links = new ScriptedLinks { GamesOutcome = AccountLinkOutcome.NotAvailable };
        using StartupFixture f = Started(links);
        AccountLinkingUI panel = OpenAccount(f);
        Assert.True(panel.GamesSignInButton!.SceneObject.ActiveSelf);

        links.View = links.View with { GamesSignInAvailable = false };
        Press(panel.SceneObject, "BTN_GamesSignIn");
        Assert.True(f.RunUntil(() => !panel.GamesSignInButton.SceneObject.ActiveSelf, 300));
        Assert.Equal("Signing in with a games account is not available here.", panel.MessageLabel!.Text);
        Assert.EndsWith("Signing in with a games account is not available here.", panel.StatusLabel!.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSlowMotionKey_TypesIntoAFocusedCodeField_AndOutsideItSlowsTheGameOnlyWithDeveloperKeysOn(bool developerKeys)
    {
        using StartupFixture f = Started(new ScriptedLinks());
        // What a debug run started with the developer keys' variable sets in the wiring.
        Input.DeveloperKeysEnabled = developerKeys;
        var keys = new ScriptedInput();
        Input.SetBackend(keys);
        AccountLinkingUI panel = OpenAccount(f);
        SlomoManager slomo = Assert.IsType<SlomoManager>(SlomoManager.Instance);
        void TapOne()
        {
            keys.KeyDown(Key.Alpha1);
            keys.Type("1");
            f.Frame();
            keys.KeyUp(Key.Alpha1);
            f.Frame();
        }

        panel.CodeField!.ActivateInputField();
        TapOne();
        Assert.Equal("1", panel.CodeField.Text);
        Assert.False(slomo.IsDebugSlomoActive);
        Assert.NotEqual(slomo.debugSlomoScale, Time.TimeScale);

        panel.CodeField.DeactivateInputField();
        TapOne();
        Assert.Equal("1", panel.CodeField.Text);
        Assert.Equal(developerKeys, slomo.IsDebugSlomoActive);
    }

    sealed class ScriptedLinks : IAccountLinks
    {
        public LinkedAccountsView View { get; set; } = new(true, null, false, true, 1);
        public string? Email { get; private set; }
        public string? Code { get; private set; }
        public string? FreshCode { get; private set; }
        public AccountKeepChoice? Choice { get; private set; }
        public List<AccountLinkKind> Unlinked { get; } = [];

        public bool IsOnline => true;

        public Task<LinkedAccountsView> RefreshAsync(CancellationToken cancellationToken) => Task.FromResult(View);

        /// <summary>How long the server asks to wait before the next code; none mails it.</summary>
        public TimeSpan? Wait { get; set; }

        public Task<EmailCodeRequest> SendEmailCodeAsync(string email, CancellationToken cancellationToken) =>
            Task.FromResult(Wait is { } wait ? new EmailCodeRequest(false, wait) : email.Contains('@') ? EmailCodeRequest.Done : EmailCodeRequest.Refused);

        public async Task<AccountLinkOutcome> LinkEmailAsync(string email, string code, IAccountLinkPrompts prompts, CancellationToken cancellationToken)
        {
            (Email, Code) = (email, code);
            FreshCode = await prompts.AskForCodeAsync("k***@mail.test", cancellationToken);
            Choice = await prompts.ChooseAsync(Progress(arena: 1, trophies: 31, coins: 550, gems: 12, wildCards: 3, heroes: 3, purchases: 0, new AccountPassSummary(false, 40, 4),
                    battles: 9, playedUtc: new DateTime(2026, 12, 31, 9, 21, 0, DateTimeKind.Utc)),
                Progress(arena: 4, trophies: 480, coins: 1240, gems: 35, wildCards: 4, heroes: 4, purchases: 2, new AccountPassSummary(true, 130, 4), battles: 14), cancellationToken);
            return Choice == AccountKeepChoice.SwitchToOtherProgress ? AccountLinkOutcome.SwitchedToOtherProgress : AccountLinkOutcome.Cancelled;
        }

        public AccountLinkOutcome GamesOutcome { get; init; } = AccountLinkOutcome.Failed;

        public Task<AccountLinkOutcome> LinkGamesSignInAsync(IAccountLinkPrompts prompts, CancellationToken cancellationToken) => Task.FromResult(GamesOutcome);

        public Task<bool> UnlinkAsync(AccountLinkKind kind, CancellationToken cancellationToken)
        {
            Unlinked.Add(kind);
            return Task.FromResult(true);
        }
    }
}
