using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Tests.Battle.Match;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Hud;

/// <summary>On the match screen a press that no control takes aims the cannon: what only informs takes no press.</summary>
public sealed class MatchScreenPressTests
{
    static StartupFixture Start(string scene) => new(scene, configure: services => services.Set(MatchFixture.Balancing));

    static bool PlayersAim => TurnManager.Instance is { CurrentPhase: TurnManager.Phase.Aiming, CurrentTeamIndex: 0 };

    [Fact]
    public void ADragBegunOverTheWindIndicator_AtTheTurnsStart_AimsTheCannon_AndItsReleaseFires()
    {
        using var f = Start(SceneSetup.MatchScene.Name);
        var input = new ScriptedInput();
        Input.SetBackend(input);
        RectTransform? wind = null;
        double? aimSince = null;
        // The turn's wind grows in the middle of the field and stays there a moment before it flies to its place; a touch
        // in the turn's first moments is ignored on purpose.
        Assert.True(f.RunUntil(() =>
        {
            aimSince = PlayersAim ? aimSince ?? f.Now : null;
            wind = SceneObject.FindObjectsByType<InGameUI>().SingleOrDefault()?.Wind?.objectToMove;
            return f.Now - aimSince > CannonShooter.TURN_START_INPUT_LOCK_SECONDS + 0.05 && wind is { SceneObject.ActiveInHierarchy: true } && wind.Transform.LocalScale.X > 1.5f;
        }, 4000), "the player's turn began without the wind's entrance");
        CannonShooter cannon = TurnManager.Instance!.GetCurrentHeroContainer()!.CannonRig!;
        Vector2 at = wind!.ScreenRect(wind.EventCamera).Center;
        float yaw = cannon.TargetYaw;

        input.Press(at);
        f.Frame();
        for (int i = 0; i < 10; i++)
        {
            at += new Vector2(6f, 0f);
            input.MoveTo(at);
            f.Frame();
        }
        Assert.True(wind.Transform.LocalScale.X > 1.5f, "the drag outlasted the wind's stay in the middle");
        Assert.True(MathF.Abs(cannon.TargetYaw - yaw) > 1f, $"the drag over the wind did not turn the cannon ({yaw:0.00} to {cannon.TargetYaw:0.00})");
        input.Release(at);
        f.Frame(2);
        Assert.True(cannon.hasShotThisTurn, "the release after a drag begun over the wind did not fire");
    }

    /// <summary>Every graphic a press meets first, at the turn's start and while the player aims with every control of the
    /// match screen open, belongs to a control that takes presses.</summary>
    [Fact]
    public void WhatTheMatchScreenOnlyShows_LetsAPressThroughToTheField()
    {
        using var f = Start(Demo.HudControlsScene.Name);
        var takers = new SortedSet<string>(StringComparer.Ordinal);
        Assert.True(f.RunUntil(() =>
        {
            if (TurnManager.Instance is { HasStartedTurns: true }) Look(takers);
            return PlayersAim && SceneObject.FindObjectsByType<InGameUI>().SingleOrDefault()?.Wind?.objectToMove?.Transform.LocalScale.X <= 1.01f;
        }, 4000), "the player's turn did not settle into its aim");
        f.Host.RunSeconds(1f);
        Look(takers);

        Assert.True(takers.Count == 0, "only shown, yet takes a press: " + string.Join(", ", takers));
    }

    static void Look(SortedSet<string> takers)
    {
        var hits = new List<UiRaycastResult>();
        foreach (Graphic graphic in SceneObject.FindObjectsByType<Graphic>())
        {
            if (!graphic.IsActiveAndEnabled || !graphic.RaycastTarget || graphic.RectTransform is not { } rt) continue;
            EventSystem.Current.RaycastAll(rt.ScreenRect(rt.EventCamera).Center, hits);
            if (hits is not [{ } top, ..] || !ReferenceEquals(top.SceneObject, graphic.SceneObject) || TakesPresses(graphic.Transform)) continue;
            takers.Add(Path(graphic.Transform));
        }
    }

    // A control, or a part of the screen that handles a press itself; a panel only notes where the pointer is.
    static bool TakesPresses(Transform? t)
    {
        for (; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponents<Component>().Any(c => c is Selectable { Interactable: true } or Button
                    || c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IBeginDragHandler or IDragHandler && c is not UIPanel))
                return true;
        return false;
    }

    static string Path(Transform t)
    {
        string path = t.SceneObject.Name;
        for (Transform? p = t.Parent; p is not null; p = p.Parent) path = p.SceneObject.Name + "/" + path;
        return path;
    }
}
