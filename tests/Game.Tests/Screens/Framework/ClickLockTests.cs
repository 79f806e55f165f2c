using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.UiHelpers;
using Bastionfray.Game.Demo;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Rewards.League;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Framework;

/// <summary>The running menu's answer to "is the finger over the interface", which keeps a touch meant for a button, or
/// one that lands as a screen closes, away from the castle view and the cannon.</summary>
public sealed class ClickLockTests : IDisposable
{
    readonly StartupFixture _f = new(MenuPagesScene.Name);
    Vector2 _pointer;

    public void Dispose() => _f.Dispose();

    UIDirector InTheMenu()
    {
        var director = (UIDirector)_f.Services.Get<IUiDirector>()!;
        Assert.True(_f.RunUntil(() =>
        {
            if (!director.IsInMainMenu && director.GetCurrentActivePanel() is not RewardUI { IsSequenceCompleted: false }) OWKEventManager.TriggerEvent(EventName.ScreenCancel);
            return director.IsInMainMenu && SequenceManager.Instance is { HasCompletedStartupSequence: true, IsPresentationRunning: false } && !director.HasOpenRewardWindow
                && !director.IsOnTransmissionCooldown;
        }), "the menu did not settle");
        _f.Services.Set(new RaycastHandler.PointerSource(() => _pointer));
        return director;
    }

    static Vector2 Centre(SceneObject o)
    {
        RectTransform rect = o.GetComponent<RectTransform>()!;
        RectF r = rect.ScreenRect(rect.EventCamera);
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    [Fact]
    public void AClosingScreensX_LocksTheWorldOutForFourFrames_WhileAButtonAlwaysCounts()
    {
        UIDirector director = InTheMenu();
        RaycastHandler handler = _f.Services.Get<RaycastHandler>()!;
        SceneObject play = UIPanel.FindDescendant(director.MainMenuePanel!.SceneObject, "BTN_Play")!;
        _pointer = Centre(play);
        Assert.True(handler.HasUIHit(), "a press on the play button is not seen as over the interface");
        // The castle view: a point no part of the menu covers.
        Vector2? open = null;
        for (int y = 5; y < 100 && open is null; y += 5)
            for (int x = 5; x < 100 && open is null; x += 5)
            {
                _pointer = new Vector2(Engine.Hosting.Screen.Width * x / 100f, Engine.Hosting.Screen.Height * y / 100f);
                if (!handler.HasUIHit()) open = _pointer;
            }
        Assert.NotNull(open);

        OWKEventManager.TriggerEvent(EventName.OpenPopUpleaderboard);
        Assert.True(_f.RunUntil(() => director.GetCurrentActivePanel() is PopUpLeaderBoard && !director.IsOnTransmissionCooldown), "the league popup did not open");
        Button close = UIPanel.FindDescendant(director.GetCurrentActivePanel()!.SceneObject, "BTN_Close")!.GetComponent<Button>()!;
        Assert.NotNull(close.GetComponent<CloseButton>());
        Assert.NotNull(close.GetComponent<UIButtonSound>());
        _pointer = open.Value;
        close.Press();

        Assert.True(director.IsInMainMenu);
        var answers = new List<bool>();
        for (int frame = 0; frame < 6; frame++)
        {
            answers.Add(handler.HasUIHit());
            _f.Frame();
        }
        Assert.Equal([true, true, true, true, false, false], answers);
    }
}
