/*
 * Starts the game's menu with a seasoned player, presents a gift through GiftsManager and reads
 * the popup that opens, without claiming anything. PresentGift runs as a routine, so the test has
 * to advance the host until the popup is the active panel before it reads any text.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Gifts;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Game.Tests.Screens.Localization;

namespace Bastionfray.Game.Tests.Gifts;

/// <summary>A gift's popup in the running game's menu: its message, and what claiming it gives.</summary>
public sealed class GiftPopupTests
{
    [Fact]
    public void AGiftsPopup_ShowsItsMessage_AndWhatItHolds_BeforeItIsClaimed()
    {
        (StartupFixture f, ScreenTextsTests.Walk walk) = ScreenTextsTests.Start(LanguageOption.EN);
        using StartupFixture _ = f;
        walk.PrepareSeasonedPlayer();
        GiftsManager inbox = GiftsManager.Instance!;
        // The account the gift is for; this run plays offline.
        inbox.UserIdSource = () => "user-1";
        var items = new Dictionary<string, int>(StringComparer.Ordinal) { ["coins"] = 250, ["herocard_25"] = 3 };

        inbox.StartRoutine(inbox.PresentGift("g-1", "From the team", items));
        // The limit of 300 makes a popup that never opens fail with a message instead of hanging.
        Assert.True(f.RunUntil(() => UIDirector.Instance!.GetCurrentActivePanel() is MessagePopupUI, 300), "the gift's popup did not open");

        var popup = (MessagePopupUI)UIDirector.Instance!.GetCurrentActivePanel()!;
        Assert.Equal("From the team", popup.MessageText!.Text);
        Assert.True(popup.ContentsText!.IsActiveAndEnabled);
        // The item names come out as readable text: herocard_25 with quantity 3 reads as three
        // Voltrin cards.
        Assert.Equal("+250 coins, +3 Voltrin cards", MarkingTermStore.Plain(popup.ContentsText.Text));
    }
}
