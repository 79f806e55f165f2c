using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Profile;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Menu;

/// <summary>The profile screen's rename goes to the backend, which has the last word on the name.</summary>
public sealed class ProfileRenameTests
{
    sealed class ScriptedNameUpdate : IDisplayNameUpdate
    {
        public TaskCompletionSource<DisplayNameUpdateResult> Answer { get; } = new();
        public List<string> Sent { get; } = [];

        public Task<DisplayNameUpdateResult> UpdateDisplayNameAsync(string name)
        {
            Sent.Add(name);
            return Answer.Task;
        }
    }

    static (StartupFixture Fixture, EditPlayerProfilUI Screen, ScriptedNameUpdate Backend) OpenProfile()
    {
        var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        var backend = new ScriptedNameUpdate();
        f.Services.Set<IDisplayNameUpdate>(backend);
        f.Frame(30);
        GameDataManager.Instance!.ProgressSave!.PlayerInfo!.PlayerName = "Old Name";
        OWKEventManager.TriggerEvent(EventName.OpenProfilEdit);
        f.Frame(30);
        var screen = Assert.IsType<EditPlayerProfilUI>(UIDirector.Instance!.GetCurrentActivePanel());
        return (f, screen, backend);
    }

    [Theory]
    [InlineData(DisplayNameUpdateOutcome.Refused, "Old Name")]
    [InlineData(DisplayNameUpdateOutcome.Accepted, "New Name")]
    [InlineData(DisplayNameUpdateOutcome.Unavailable, "New Name")]
    public void CloseEdit_KeepsTheOldName_OnlyWhenTheServerRefusesTheNewOne(DisplayNameUpdateOutcome outcome, string kept)
    {
        var (f, screen, backend) = OpenProfile();
        using var _ = f;

        screen.EditNameText!.SetTextWithoutNotify("New Name");
        screen.CloseEdit();
        string before = GameDataManager.Instance!.ProgressSave!.PlayerInfo!.PlayerName!;
        backend.Answer.SetResult(outcome == DisplayNameUpdateOutcome.Refused ? DisplayNameUpdateResult.Refused("DisplayNameRefusedInvalid")
            : new DisplayNameUpdateResult(outcome));
        f.Frame(5);

        Assert.Equal(["New Name"], backend.Sent);
        Assert.Equal("New Name", before);
        Assert.Equal(kept, GameDataManager.Instance!.ProgressSave!.PlayerInfo!.PlayerName);
        Assert.Equal(kept, screen.EditNameText.Text);
        string[] notices = [.. UIDirector.Instance!.GetComponentsInChildren<FloatingTextBehavior>().Select(n => n.text!.Text)];
        Assert.Equal(outcome == DisplayNameUpdateOutcome.Refused, notices.Contains(LocaHelper.GetPhrase("DisplayNameRefusedInvalid")));
    }

    [Fact]
    public void ARefusedName_DoesNotUndoARenameMadeSince()
    {
        var (f, screen, backend) = OpenProfile();
        using var _ = f;

        screen.EditNameText!.SetTextWithoutNotify("New Name");
        screen.CloseEdit();
        ProgressManager.Instance!.SetPlayerName("Later Name");
        backend.Answer.SetResult(DisplayNameUpdateResult.Refused("DisplayNameRefusedInvalid"));
        f.Frame(5);

        Assert.Equal("Later Name", GameDataManager.Instance!.ProgressSave!.PlayerInfo!.PlayerName);
    }

    [Fact]
    public void PickingAnUnlockedIcon_StoresItForTheNextSave_AndALockedOneIsRefused()
    {
        var (f, screen, _) = OpenProfile();
        using var __ = f;
        ProgressSave save = GameDataManager.Instance!.ProgressSave!;
        List<int> unlocked = ItemFactory.Instance!.GetPlayerIconUnlocks();
        int icon = unlocked.Last();
        int locked = Enumerable.Range(1, ItemFactory.Instance.GetPlayerSpriteList().Count).First(i => !unlocked.Contains(i));
        save.m_isDirty = false;

        screen.ClickOnPlayerImage(locked);
        Assert.False(save.m_isDirty);
        Assert.NotEqual(locked, save.PlayerInfo!.ImageID);

        screen.ClickOnPlayerImage(icon);
        Assert.Equal(icon, save.PlayerInfo.ImageID);
        Assert.True(save.m_isDirty);
    }
}
