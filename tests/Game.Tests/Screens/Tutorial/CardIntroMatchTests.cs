/*
 * Plays the tutorial's first match on a StartupFixture and checks its cards, hints, aims and
 * bombs. The constructor runs the game past the first cards, so a test begins where the player may
 * aim. From there Fire and FireAt set the barrel directly, while Drag sends scripted touches
 * through the input layer. Both ways need AwaitAim first, since it waits for the player's turn and
 * returns the cannon of the hero whose turn it is. Turn manager, tutorial step and castle are
 * shared state that moves on as frames are run, so the order of shots and waits matters.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.Video;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Video;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Combat;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Tutorial;

/// <summary>A brand-new player's first match with its cards, played on the headless host.</summary>
public sealed class CardIntroMatchTests : IDisposable
{
    // The run's random draws seeded: unseeded, about one first match in six outlasted the eight shots.
    readonly StartupFixture _f = new(GameEntry.FirstScene, configure: _ => OWKUtils.InitState(1));
    readonly UIDirector _director;
    readonly Tutorial_IntroWithWind _intro;
    readonly TurnManager _turns;
    /// <summary>
    /// The castle of team 1; the player is team 0, the one AwaitAim waits for.
    /// </summary>
    readonly CastleContainerObject _enemy;

    /// <summary>
    /// Runs anew for each test case, since xUnit makes a new instance every time, so no fallen cell
    /// or closed card carries over.
    /// </summary>
    public CardIntroMatchTests()
    {
        _f.RunUntilLoaded();
        _director = (UIDirector)_f.Services.Get<IUiDirector>()!;
        _intro = Assert.IsType<Tutorial_IntroWithWind>(TutorialManager.Instance!.m_currentActiveTutorial);
        // Waits for one dynamite per entry of bombCells and for a card. The tests look bombs up by
        // cell, so they must all exist before play goes on.
        Assert.True(_f.RunUntil(() => _intro.TutorialCastleDynamites.Count == _intro.bombCells.Length && CardOnScreen is not null, 3000), "did not happen: _intro.TutorialCastleDynamites.Count == _intro.bombCells.Length && CardOnScreen is not null");
        // Clicks whatever card is up at each poll, as more than one may come before step 2.
        // Between cards there is nothing to click and the run simply goes on.
        Assert.True(_f.RunUntil(() =>
        {
            CardOnScreen?.ClickOnContinue();
            return _intro.CurrentStep >= 2;
        }, 1200), "the first cards did not close");
        _turns = _f.Services.Get<TurnManager>()!;
        _enemy = CastleSpawnManager.Instance!.GetCastleContainerObject(1)!;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Null when no panel is active or when the active one is not a tutorial card; the tests read
    /// null as no card open.
    /// </summary>
    UITutorial? CardOnScreen => _director.GetCurrentActivePanel()?.GetComponent<UITutorial>();

    /// <summary>
    /// Checks the team along with the phase, so another team's aim does not end the wait. The text
    /// only names the shot in the failure message.
    /// </summary>
    CannonShooter AwaitAim(string what)
    {
        Assert.True(_f.RunUntil(() => _turns is { CurrentPhase: TurnManager.Phase.Aiming, CurrentTeamIndex: 0 }, 3000), $"no aim at {what}");
        return _turns.GetCurrentHeroContainer()!.CannonRig!;
    }

    /// <summary>Waits for the player's aim, fires at the cell's bomb (or along <paramref name="aim"/>) and
    /// returns the cell once it has fallen.</summary>
    CollapseGroup Fire(CastleSlotPosition cell, Func<float, float, (float Yaw, float Pitch)>? aim = null)
    {
        CannonShooter cannon = AwaitAim(cell.ToString());
        CollapseGroup group = _enemy.GetGroup(cell, 0)!;
        // A bomb belongs to the cell whose collapse group is above it in the tree. Single makes
        // the test fail if the cell has no bomb or more than one.
        BirdDynamite bomb = Assert.Single(_intro.TutorialCastleDynamites, b => b.GetComponentInParent<CollapseGroup>() == group);
        // Held in a local because the solver takes its settings by ref.
        var solve = CannonShooter.AimSolveSettings.Default;
        Assert.True(cannon.TrySolveBallisticAim(bomb.Transform.Position, out float yaw, out float pitch, out _, out _, ref solve, out _), $"no aim reaches the bomb at {cell}");
        // The callback gets the solved angles and may replace them, for example with the nearest
        // allowed aim; without one the shot goes straight for the bomb.
        if (aim is not null) (yaw, pitch) = aim(yaw, pitch);
        cannon.ApplyYawPitchInstant(yaw, pitch);
        cannon.TryFire();
        // The ball's flight and the fall take many frames, so the collapse is awaited; on a
        // timeout the message tells how much of the cell was left.
        Assert.True(_f.RunUntil(() => group.IsCollapsed, 900), $"{cell} stood after its bomb was hit ({group.CurrentHp} of {group.MaxHp} left)");
        return group;
    }

    [Fact]
    public void CardIntro_AHitOnAFrontCellsBomb_BringsThatCellDown_AndTheSecondFallOpensTheWindCard()
    {
        Fire(CastleSlotPosition.MiddleFront);
        Fire(CastleSlotPosition.LeftFront);

        Assert.True(_f.RunUntil(() => _intro.CurrentStep >= 4 && CardOnScreen is not null, 1200), "the wind card did not open");
        // An error logged on the way fails the test too, even if both cells fell and the card
        // opened.
        Assert.DoesNotContain(_f.Logged, l => l.Level >= LogLevel.Error);
    }

    /// <summary>Waits for the player's aim, fires at <paramref name="target"/> and waits until the turn is over.</summary>
    void FireAt(Vector3 target, Func<float, float, (float Yaw, float Pitch)>? aim = null)
    {
        CannonShooter cannon = AwaitAim(target.ToString());
        var solve = CannonShooter.AimSolveSettings.Default;
        // Unlike in Fire, the solver's answer is not asserted: a target out of reach is still
        // fired at, with whatever angles come back.
        cannon.TrySolveBallisticAim(target, out float yaw, out float pitch, out _, out _, ref solve, out _);
        if (aim is not null) (yaw, pitch) = aim(yaw, pitch);
        cannon.ApplyYawPitchInstant(yaw, pitch);
        cannon.TryFire();
        Assert.True(_f.RunUntil(() => _turns.CurrentPhase != TurnManager.Phase.Aiming, 300), "the shot did not leave");
        // Ends at the player's next aim or at the end of the match, whichever comes first. The
        // result is not asserted, as the callers read the state themselves.
        _f.Host.RunUntil(() => _turns.IsEndGameSequenceRunning || _turns is { CurrentPhase: TurnManager.Phase.Aiming, CurrentTeamIndex: 0 }, 3000);
    }

    (float Yaw, float Pitch) NearestShippedAim(float yaw, float pitch) =>
        TutorialManager.Instance!.tutorialAimSlots.Select(s => (s.yaw, s.pitch))
            .MinBy(s => MathF.Max(MathF.Abs(s.yaw - yaw), MathF.Abs(s.pitch - pitch)));

    // The hand's first shot at a side bomb, the next at the other side's bomb, the wind card, then the
    // bombs still standing and the hero, as a new player aims.
    [Fact]
    public void CardIntro_ANewPlayerAimingAtTheBombsAndThenTheHero_WinsTheFirstMatchWithinEightShots()
    {
        const int MaxShots = 8;
        HeroContainer hero = Assert.Single(CastleSpawnManager.Instance!.GetHeroList(1));
        int shots = 0;
        Vector3 BombAt(CastleSlotPosition cell) => Assert.Single(_intro.TutorialCastleDynamites,
            b => b.GetComponentInParent<CollapseGroup>() == _enemy.GetGroup(cell, 0)).Transform.Position;

        // The first shot is held to the shipped aims, so the solved angles are swapped for the
        // nearest of them. The later shots are free and pass no callback.
        FireAt(BombAt(CastleSlotPosition.LeftFront), NearestShippedAim);
        shots++;
        // Stops at the end of the match, at the hero's death or after eight shots. A dead hero may
        // come before the end sequence, which is why the check after the loop still waits.
        while (!_turns.IsEndGameSequenceRunning && hero.IsHeroAlive && shots < MaxShots)
        {
            // && binds tighter than ||: the end of the match stops the wait even with a card open,
            // while the player's aim counts only once no card is left.
            _f.Host.RunUntil(() =>
            {
                CardOnScreen?.ClickOnContinue();
                return _turns.IsEndGameSequenceRunning || _turns is { CurrentPhase: TurnManager.Phase.Aiming, CurrentTeamIndex: 0 } && CardOnScreen is null;
            }, 3000);
            BirdDynamite? bomb = _intro.TutorialCastleDynamites.FirstOrDefault(b => b is { IsAlive: true, alive: true });
            // ?? binds looser than +, so the unit of height is added to the hero's position only,
            // not to a bomb's. The hero becomes the target once no live bomb is left.
            FireAt(bomb?.Transform.Position ?? hero.Transform.Position + Vector3.UnitY);
            shots++;
        }

        Assert.True(_f.RunUntil(() => _turns.IsEndGameSequenceRunning, 600),
            $"the match goes on after {shots} shots (step {_intro.CurrentStep}): the dummy's hero has {hero.Hp} of {hero.maxHp} hit points, the castle {_enemy.CollapseGroups.Sum(g => g.CurrentHp)} of {_enemy.CollapseGroups.Sum(g => g.MaxHp)}");
    }

    // After the wind card a player told what wins, who hits the castle's standing cells and never aims
    // at a bomb or the hero, ends the match in a handful of hits.
    [Fact]
    public void CardIntro_AfterTheWindCard_ALineSaysWhatWins_AndAHandfulOfHitsOnTheCastleEndsTheMatch()
    {
        const int Handful = 5;
        var hud = (InGameUI)_director.InGameUIPanel!;
        SceneObject goal = hud.GoalHintText!.Transform.Parent!.SceneObject;
        Fire(CastleSlotPosition.MiddleFront);
        Fire(CastleSlotPosition.LeftFront);
        // Two cells have fallen but the wind card has not been clicked away yet, so the goal line
        // must still be hidden.
        Assert.False(goal.ActiveSelf, "the goal shows before the wind card");
        Assert.True(_f.RunUntil(() =>
        {
            CardOnScreen?.ClickOnContinue();
            return _intro.CurrentStep >= 5 && CardOnScreen is null;
        }, 3000), "the wind card did not close");
        Assert.True(_f.RunUntil(() => goal.ActiveInHierarchy, 600), "nothing says what wins after the wind card");
        Assert.Equal(LocaHelper.GetPhrase(Tutorial_IntroWithWind.GoalPhrase), hud.GoalHintText.Text);

        CastleHealth health = _enemy.GetComponent<CastleHealth>()!;
        // The two front cells are down already. Right front is left out because it holds a bomb,
        // and this player never aims at one.
        CastleSlotPosition[] cells = [CastleSlotPosition.LeftBack, CastleSlotPosition.RightBack, CastleSlotPosition.LeftMiddle, CastleSlotPosition.RightMiddle, CastleSlotPosition.MiddleBack];
        var hits = new List<string>();
        // Allows ten shots for five hits, since a miss costs a shot but does not count against the
        // limit.
        for (int shot = 0; shot < 2 * Handful && !_turns.IsEndGameSequenceRunning; shot++)
        {
            // Takes the first cell in the list still standing. With none left it is null, and the
            // shot goes to the castle's own position.
            CollapseGroup? cell = cells.Select(c => _enemy.GetGroup(c, 0)).FirstOrDefault(g => g is { IsCollapsed: false }, null);
            float before = health.Health01;
            FireAt((cell?.Transform.Position ?? _enemy.Transform.Position) + Vector3.UnitY * 1.5f);
            // A shot counts as a hit only if the castle's health fell during it, whatever it was
            // aimed at.
            if (health.Health01 < before) hits.Add($"{cell?.SceneObject.Name}: {before:P0} to {health.Health01:P0}");
        }

        Assert.True(_turns.IsEndGameSequenceRunning && hits.Count <= Handful,
            $"after {hits.Count} hits the match {(_turns.IsEndGameSequenceRunning ? "ended" : "goes on")}: {string.Join("; ", hits)}");
        Assert.True(_f.RunUntil(() => !goal.ActiveInHierarchy, 600), "the goal still shows after the match ended");
    }

    [Fact]
    public void CardIntro_InTheScriptedWind_TheCrosshairSitsWhereTheAimLineEnds()
    {
        GameDataManager root = GameDataManager.Instance!;
        Fire(CastleSlotPosition.MiddleFront);
        Fire(CastleSlotPosition.LeftFront);
        // Waits for SHOW_TRAJECTORY as well, since without the aim line there would be no end to
        // compare the crosshair with.
        Assert.True(_f.RunUntil(() =>
        {
            CardOnScreen?.ClickOnContinue();
            return _intro.CurrentStep >= 5 && CardOnScreen is null && root.SHOW_TRAJECTORY;
        }, 3000), "the wind card did not close");
        CannonShooter cannon = AwaitAim("the wind");
        // Without a real wind the line would not be bent and the test would prove nothing. The
        // length is squared, so this asks for a strength above 1.
        Assert.True(_f.Services.Get<EnvironmentManager>()!.windDirection.LengthSquared() > 1f, "no wind after the wind card");

        foreach (float yaw in new[] { -4f, 0f, 5f })
        {
            cannon.ApplyYawPitchInstant(yaw, -4f);
            // Lets the line and the crosshair follow the new aim before they are read.
            _f.Frame(2);
            LineRenderer line = cannon.aimLine!;
            Assert.True(line.Enabled && line.PositionCount > 1, "no aim line in the wind");
            // The last point of the line is where the aim ends; the crosshair must lie within half
            // a unit of it.
            Vector3 end = line.GetPosition(line.PositionCount - 1);
            Vector3 cross = cannon.CrosshairTransform!.Position;
            Assert.True(Vector3.Distance(cross, end) < 0.5f, $"at yaw {yaw} the crosshair is at {cross}, the line ends at {end}");
        }
    }

    [Fact]
    public void CardIntro_TheDragHandSwipesClearOfTheAimingHintsText()
    {
        var hud = (InGameUI)_director.InGameUIPanel!;
        TutorialHint_UIArrowBehavior? hand = null;
        // The lambda stores the hand it finds, so the loop below works on the same object. The
        // hint must be showing too, or its rectangle would mean nothing.
        Assert.True(_f.RunUntil(() => (hand = SceneObject.FindObjectsByType<TutorialHint_UIArrowBehavior>(false).FirstOrDefault()) is not null
            && hud.AimingHint!.ActiveInHierarchy, 600), "no drag hand over the first aim");
        // Measured once, before the loop: the hint is taken to stand still while the hand swipes.
        Engine.Rendering.RectF hint = hud.AimingHint!.GetComponent<RectTransform>()!.ScreenRect(null);
        // Looks at 90 frames in a row, because the hand moves and may cover the text in only a
        // part of its swipe.
        for (int frame = 0; frame < 90; frame++)
        {
            foreach (UiImage part in hand!.SceneObject.GetComponentsInChildren<UiImage>(false))
                Assert.False(part.RectTransform.ScreenRect(null).Overlaps(hint), $"the hand's {part.SceneObject.Name} covers the hint at frame {frame}");
            _f.Frame();
        }
    }

    [Fact]
    public void CardIntro_TheDragHandStepsAsideWhileThePlayerDrags()
    {
        var input = new ScriptedInput();
        Input.SetBackend(input);
        CannonShooter cannon = AwaitAim("a drag");
        TutorialHint_UIArrowBehavior? hand = null;
        Assert.True(_f.RunUntil(() => (hand = SceneObject.FindObjectsByType<TutorialHint_UIArrowBehavior>(false).FirstOrDefault()) is not null, 600), "no drag hand over the first aim");
        // Waits out the input lock at the start of the turn, so that the press is not lost to it.
        _f.Host.RunSeconds(CannonShooter.TURN_START_INPUT_LOCK_SECONDS);
        // The hand's place before the touch, kept to show later that it moved away as well as
        // faded.
        Engine.Rendering.RectF shown = hand!.handPointer!.ScreenRect(null);

        var at = new Vector2(270f, 480f);
        input.Press(at);
        _f.Frame();
        // A press alone is not yet a drag; these six pixels make it one.
        input.MoveTo(at + new Vector2(6f, 0f));
        Assert.True(_f.RunUntil(() => cannon.IsAimingThisDrag && hand.Aside >= 1f, 120), "the hand did not step aside as the drag began");
        Assert.Equal(0f, hand.GetComponent<CanvasGroup>()!.Alpha, 3);
        // The whole hand must lie on the lower-y side of its old place: any overlap with it fails,
        // even though the hand is transparent by now.
        Assert.True(hand.handPointer.ScreenRect(null).YMax < shown.YMin, "the hand stepped aside but still stands where it showed the drag");
        input.Release(at + new Vector2(6f, 0f));
    }

    [Fact]
    public void CardIntro_TheWindCardShowsTheWindArrowInItsPlaceAtTheTop_NotOverTheCard()
    {
        var hud = (InGameUI)_director.InGameUIPanel!;
        // Taken before the wind card opens, so it is the arrow's ordinary place, which each frame
        // of the card is compared with.
        System.Numerics.Vector3 place = hud.Wind!.objectToMove!.Transform.LocalPosition;
        Fire(CastleSlotPosition.MiddleFront);
        Fire(CastleSlotPosition.LeftFront);
        Assert.True(_f.RunUntil(() => _intro.CurrentStep >= 4 && CardOnScreen is not null, 1200), "the wind card did not open");
        // Checks every frame and not just the first, so an arrow that moves or vanishes later is
        // caught. It stops early if the card closes.
        for (int frame = 0; frame < 150 && CardOnScreen is not null; frame++)
        {
            Assert.True(hud.Wind!.WindObjectContainer!.ActiveInHierarchy, $"no wind arrow at frame {frame} of the card");
            Assert.Equal(place, hud.Wind!.objectToMove.Transform.LocalPosition);
            _f.Frame();
        }
    }

    [Fact]
    public void CardIntro_TheWindCardsPicture_BlowsTheWayTheWindArrowPoints()
    {
        Fire(CastleSlotPosition.MiddleFront);
        Fire(CastleSlotPosition.LeftFront);
        Assert.True(_f.RunUntil(() => _intro.CurrentStep >= 4 && CardOnScreen is not null, 1200), "the wind card did not open");
        UITutorial card = CardOnScreen!;
        // Waits for video 2 and loads the entry with the same index below, so the clip decoded is
        // the one the card plays.
        Assert.True(_f.RunUntil(() => card.m_startedVideo == 2, 300), "the wind card shows no clip");
        Vector3 forward = _turns.GetCurrentHeroContainer()!.CannonRig!.yawRoot!.Forward;
        // The angle is signed, seen along the barrel: negative blows to the left, positive to the
        // right, the same signs as the drift below.
        float wind = WindIndicator.RelativeWindAngle(forward, _f.Services.Get<EnvironmentManager>()!.windDirection);

        Assert.True(VideoClip.TryLoad(VideoController.Instance!.TutorialVideos[2], out VideoClip? clip, out string error), error);
        int drift = 0;
        byte[]? last = null;
        // Adds up the shift between each frame and the one before it. The first frame has no
        // predecessor and only fills last, which keeps the array itself, so this relies on a new
        // array for each frame.
        foreach (byte[] frame in clip!.DecodeFrames())
        {
            if (last is not null) drift += SkyDrift(last, frame, clip.Width, 60);
            last = frame;
        }

        // The wind must blow well across the view. Near 0° or 180° the sign would say little about
        // left or right.
        Assert.InRange(MathF.Abs(wind), 30f, 150f);
        Assert.True(drift != 0 && MathF.Sign(drift) == MathF.Sign(wind),
            $"the wind blows {(wind < 0 ? "left" : "right")} ({wind:0}°) while the card's sky drifts {(drift < 0 ? "left" : "right")} ({drift} px over the clip)");
    }

    /// <summary>The sideways shift, in pixels, that best carries the sky rows of one frame onto the next.</summary>
    static int SkyDrift(byte[] from, byte[] to, int width, int rows)
    {
        // Starts at -1 so that the first shift is taken even with no matching pixel. A tie keeps
        // the earlier shift, the one further to the left.
        int best = 0, bestSame = -1;
        // Tries 17 shifts, and the margin of 8 columns keeps x + shift inside the row for each. A
        // sky that moved 2 pixels to the right has the old pixel x at x + 2, so the best shift is
        // 2.
        for (int shift = -8; shift <= 8; shift++)
        {
            int same = 0;
            for (int y = 0; y < rows; y++)
                for (int x = 8; x < width - 8; x++)
                    if (to[y * width + x + shift] == from[y * width + x]) same++;
            if (same > bestSame) (best, bestSame) = (shift, same);
        }
        return best;
    }

    [Theory]
    [InlineData(CastleSlotPosition.LeftFront)]
    [InlineData(CastleSlotPosition.MiddleFront)]
    [InlineData(CastleSlotPosition.RightFront)]
    public void CardIntro_AFirstShotAtAnyFrontBomb_SnapsOntoAShippedAimThatBringsItsCellDown(CastleSlotPosition cell)
    {
        TutorialManager tutorials = TutorialManager.Instance!;
        Fire(cell, (yaw, pitch) =>
        {
            // Distance is the larger of the yaw and pitch differences: 2 degrees off in yaw and 3
            // in pitch is 3 away, not 5. The tolerance is compared with this same measure.
            TutorialAimSlot nearest = tutorials.tutorialAimSlots.MinBy(s => MathF.Max(MathF.Abs(s.yaw - yaw), MathF.Abs(s.pitch - pitch)));
            Assert.True(MathF.Max(MathF.Abs(nearest.yaw - yaw), MathF.Abs(nearest.pitch - pitch)) <= tutorials.tutorialAimTolerance,
                $"an aim at the bomb ({yaw}, {pitch}) is refused; the nearest allowed one is ({nearest.yaw}, {nearest.pitch})");
            return (nearest.yaw, nearest.pitch);
        });
    }

    /// <summary>Presses at <paramref name="from"/>, drags by each of <paramref name="legs"/> pixels in turn in
    /// small steps, holds, and returns where the aim line ends while held; then releases.</summary>
    Vector3 Drag(ScriptedInput input, CannonShooter cannon, Vector2 from, params Vector2[] legs)
    {
        // The press gets a frame of its own, so the game sees the touch begin before it moves.
        input.Press(from);
        _f.Frame();
        Vector2 at = from;
        foreach (Vector2 by in legs)
        {
            // Each leg starts where the last one ended, since the finger stays down between them.
            Vector2 start = at;
            for (int i = 1; i <= 40; i++)
            {
                // The assignment keeps the current point for the release. Each step is measured
                // from the leg's start, so errors do not add up, and at i = 40 the factor is
                // exactly 1.
                input.MoveTo(at = start + by * (i / 40f));
                _f.Frame();
            }
        }
        // Holds still for 30 frames, so the barrel, which follows the finger with a delay, can
        // come to its aim.
        _f.Frame(30);
        LineRenderer line = cannon.aimLine!;
        // Read while the touch is still down, because the release may fire and end the aim.
        Vector3 end = line.GetPosition(line.PositionCount - 1);
        input.Release(at);
        _f.Frame();
        return end;
    }

    /// <summary>The screen drag, in pixels, that turns the aim from <paramref name="from"/> to <paramref name="to"/> (yaw, pitch).</summary>
    static Vector2 DragFor(CannonShooter cannon, Vector2 from, Vector2 to) =>
        (to - from) / new Vector2(cannon.GetDragAimDelta(1f, 0f).X, cannon.GetDragAimDelta(0f, 1f).Y);

    [Fact]
    public void CardIntro_AFirstDragPastTheBomb_SnapsBack_AndADragEndingWithinTheToleranceOfItsAimFiresAlongIt()
    {
        TutorialManager tutorials = TutorialManager.Instance!;
        var input = new ScriptedInput();
        Input.SetBackend(input);
        CannonShooter cannon = AwaitAim("the right bomb");
        _f.Host.RunSeconds(CannonShooter.TURN_START_INPUT_LOCK_SECONDS);
        // Yaw grows to the right, so the aim with the largest yaw is the one for the right bomb.
        TutorialAimSlot right = tutorials.tutorialAimSlots.MaxBy(s => s.yaw);
        float tolerance = tutorials.tutorialAimTolerance;
        var turnAim = new Vector2(cannon.Yaw, cannon.Pitch);
        // Legs are planned in degrees and DragFor turns them into pixels, dividing by the turn of
        // one pixel: at 0.1 degrees a pixel, 5 degrees would take 50.
        var level = new Vector2(turnAim.X, right.pitch);
        // One degree beyond the tolerance, so the right bomb's aim can no longer take the release.
        var past = new Vector2(right.yaw + tolerance + 1f, right.pitch);

        // Down to the right bomb's height, then along it over the bomb and on past its tolerance.
        Drag(input, cannon, new Vector2(150f, 650f), DragFor(cannon, turnAim, level), DragFor(cannon, level, past));
        Assert.False(cannon.hasShotThisTurn, $"a release {tolerance + 1f} degrees past the right bomb fired along ({cannon.Yaw}, {cannon.Pitch})");
        // The refused aim must swing back first: the second drag is worked out from turnAim and
        // would miss if it began anywhere else.
        Assert.True(_f.RunUntil(() => Vector2.Distance(new Vector2(cannon.Yaw, cannon.Pitch), turnAim) < 0.01f, 120),
            $"the refused aim stayed at ({cannon.Yaw}, {cannon.Pitch}), not back at the turn's {turnAim}");

        // Over the bomb wide below it, then back to 3 degrees short of its aim and a little below.
        var below = new Vector2(right.yaw + 2f, right.pitch + 2.5f);
        // 3 degrees off in yaw and 1 in pitch, so 3 by the larger-difference measure. A greater
        // pitch points lower.
        var near = new Vector2(right.yaw - 3f, right.pitch + 1f);
        Vector3 shown = Drag(input, cannon, new Vector2(150f, 650f), DragFor(cannon, turnAim, below), DragFor(cannon, below, near));
        Assert.True(cannon.hasShotThisTurn, $"a release 3 degrees from the right bomb's aim did not fire ({cannon.Yaw}, {cannon.Pitch})");
        // Compared without a margin: the shot must take the shipped angles themselves, not the
        // ones the finger reached.
        Assert.Equal((right.yaw, right.pitch), (cannon.Yaw, cannon.Pitch));
        Assert.True(_f.RunUntil(() => _enemy.GetGroup(CastleSlotPosition.RightFront, 0)!.IsCollapsed, 900),
            $"the shot along the right bomb's aim (its line ended at {shown} before the release) left the right front cell standing");
    }

    [Fact]
    public void CardIntro_ADragOffTheTurnsAim_TurnsItAndItsLineWithEveryPixel()
    {
        var input = new ScriptedInput();
        Input.SetBackend(input);
        CannonShooter cannon = AwaitAim("a drag to the left");
        _f.Host.RunSeconds(CannonShooter.TURN_START_INPUT_LOCK_SECONDS);
        float perPixel = cannon.GetDragAimDelta(1f, 0f).X, startYaw = cannon.Yaw;
        LineRenderer line = cannon.aimLine!;
        // The way the line leaves the barrel, in degrees about the vertical.
        float LineYaw()
        {
            // The first two points give the direction in which the line starts, before it bends.
            // Atan2 of X over Z is 0 along Z and grows towards X.
            Vector3 way = line.GetPosition(1) - line.GetPosition(0);
            return MathF.Atan2(way.X, way.Z) * 180f / MathF.PI;
        }

        // Five pixels at a time to the left, past the allowed aims on the way and short of where the
        // barrel starts turning on by itself; the line is looked at once the barrel has come to the aim.
        var at = new Vector2(270f, 480f);
        input.Press(at);
        _f.Frame();
        // The sample at 0 pixels is the baseline; the loop at the end compares each later sample
        // with its predecessor.
        var seen = new List<(float Pixels, float Aim, float Line)> { (0f, startYaw, LineYaw()) };
        for (float pixels = 5f; pixels <= 180f; pixels += 5f)
        {
            input.MoveTo(at - new Vector2(pixels, 0f));
            _f.Frame();
            // The barrel trails its target, so a sample is taken only once the two agree; sooner,
            // it would measure the delay and not the aim.
            Assert.True(_f.RunUntil(() => MathF.Abs(cannon.Yaw - cannon.TargetYaw) < 0.005f, 300), $"the barrel did not come to its aim after {pixels} px");
            seen.Add((pixels, cannon.Yaw, LineYaw()));
        }
        input.Release(at - new Vector2(180f, 0f));
        _f.Frame();

        string Seen() => string.Join(", ", seen.Select(t => $"{t.Pixels}: {t.Aim:0.00} {t.Line:0.00}"));
        for (int i = 1; i < seen.Count; i++)
        {
            (float pixels, float aim, float lineYaw) = seen[i];
            // A drag to the left lowers the yaw by a fixed amount per pixel until it meets minYaw,
            // where it stays however far the finger goes.
            float expected = Math.Max(startYaw - pixels * perPixel, cannon.minYaw);
            Assert.True(MathF.Abs(aim - expected) < 0.02f, $"after {pixels} px the aim is at {aim:0.00}, not {expected:0.00} ({perPixel} degrees a pixel): {Seen()}");
            // Compares how far each turned in this step, not the angles themselves, so a constant
            // offset between line and barrel does no harm while a line that sticks or jumps does.
            float turnedAim = aim - seen[i - 1].Aim, turnedLine = lineYaw - seen[i - 1].Line;
            Assert.True(MathF.Abs(turnedLine - turnedAim) < 0.1f, $"from {pixels - 5f} to {pixels} px the aim turned {turnedAim:0.00} degrees and its line {turnedLine:0.00}: {Seen()}");
        }
    }

    // Screen drags (from, to) that end far from every allowed aim: straight down toward the grass, and
    // long sideways and upward drags that leave the side and top aims well behind.
    [Theory]
    [InlineData(270f, 600f, 270f, -2400f)]
    [InlineData(140f, 650f, 520f, 650f)]
    [InlineData(400f, 650f, 20f, 650f)]
    [InlineData(400f, 650f, 20f, 700f)]
    [InlineData(270f, 400f, 270f, 940f)]
    public void CardIntro_AFirstDragAwayFromEveryAllowedAim_DoesNotFire_AndSaysWhy(float fromX, float fromY, float toX, float toY)
    {
        var input = new ScriptedInput();
        Input.SetBackend(input);
        CannonShooter cannon = AwaitAim("the ground");
        _f.Host.RunSeconds(CannonShooter.TURN_START_INPUT_LOCK_SECONDS);
        var said = new List<string?>();
        void Said(EventArg[] args) => said.Add(args[0].valueString);
        // Listens only from here, after the wait for the aim, so messages from the opening of the
        // match are not counted.
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, Said);
        try
        {
            Vector2 from = new(fromX, fromY), to = new(toX, toY);
            Drag(input, cannon, from, to - from);
            _f.Frame(2);
        }
        finally
        {
            // Removed in finally, as the event manager is static and would otherwise keep the
            // listener when the drag throws.
            OWKEventManager.StopListeningGeneric(EventName.SpawnFloatingUIText, Said);
        }

        Assert.False(cannon.hasShotThisTurn, $"fired along ({cannon.Yaw}, {cannon.Pitch})");
        // Exactly one message: none would leave the player without a reason, and two would say it
        // twice.
        Assert.Equal([LocaHelper.GetPhrase("TutorialAimAtBomb")], said);
        // If the phrase were missing and its key came back, both sides above would hold that key
        // and match, so the key itself is ruled out.
        Assert.DoesNotContain("TutorialAimAtBomb", said[0]);
    }

    // Every allowed direction of the first shot as shipped, by its place in the content.
    public static TheoryData<int> AllowedDirections => new(Enumerable.Range(0, TutorialAims.Load(Content.LoadText).Slots.Count));

    [Theory]
    [MemberData(nameof(AllowedDirections))]
    public void CardIntro_EveryAllowedDirection_LandsOnABomb(int direction)
    {
        // The test data counts the directions in the content and this reads the tutorial's own
        // list, so the index must be valid in both.
        TutorialAimSlot aim = TutorialManager.Instance!.tutorialAimSlots[direction];
        var input = new ScriptedInput();
        Input.SetBackend(input);
        CannonShooter cannon = AwaitAim($"direction {direction}");
        _f.Host.RunSeconds(CannonShooter.TURN_START_INPUT_LOCK_SECONDS);
        // A copy, so that a bomb taken off the tutorial's list after it goes off can still be
        // asked whether it is alive.
        List<BirdDynamite> bombs = [.. _intro.TutorialCastleDynamites];
        var hitPoints = _enemy.CollapseGroups.ToDictionary(g => g, g => g.CurrentHp);

        // The barrel on the direction, and a tap: the release fires along it.
        cannon.ApplyYawPitchInstant(aim.yaw, aim.pitch);
        // Press and release at the same point turn nothing, so the shot leaves along the direction
        // set above.
        input.Press(new Vector2(270f, 650f));
        _f.Frame();
        input.Release(new Vector2(270f, 650f));
        _f.Frame();
        Assert.True(cannon.hasShotThisTurn, $"a release along direction {direction} ({aim.yaw}, {aim.pitch}) did not fire");

        string Damaged() => string.Join(", ", hitPoints.Where(p => p.Key.CurrentHp < p.Value).Select(p => $"{p.Key.SceneObject.Name} {p.Value:0} to {p.Key.CurrentHp:0}"));
        // Any bomb will do, not a certain one. On failure the hit points kept before the shot tell
        // which cells were struck instead.
        Assert.True(_f.RunUntil(() => bombs.Any(b => !b.alive), 900),
            $"direction {direction} ({aim.yaw}, {aim.pitch}) set off no bomb; it hit {(Damaged() is { Length: > 0 } d ? d : "nothing of the castle")}");
    }

    // Releases of the first shot, each at the end of a drag from the turn's resting aim through the aims
    // given as (yaw, elevation) in degrees, the elevation as the match's angle gauge reads it, and the
    // front cell whose bomb the shot sets off, or none when the release is too far from every allowed
    // direction to fire.
    public static readonly TheoryData<string, float[], CastleSlotPosition?> FirstReleases = new()
    {
        { "straight up past the tower's top and back to its face", [0f, 8.4f, 0f, 6.5f], null },
        { "down into the grass short of the castle", [0f, -9f], null },
        { "onto the right back cell's roof", [6.3f, 5.8f], null },
        { "between the left and the middle bomb", [-4.2f, -4f], null },
        { "straight up past the tower and back down to the gate", [0f, 8.4f, 0f, -1f], CastleSlotPosition.MiddleFront },
        { "down to the left, a little wide of the left bomb", [-6f, -8f], CastleSlotPosition.LeftFront },
        { "right past the right bomb and back above it", [11f, -9f, 10f, -4f], CastleSlotPosition.RightFront },
    };

    [Theory]
    [MemberData(nameof(FirstReleases))]
    public void CardIntro_AFirstRelease_FiresExactlyAlongTheNearestAllowedDirection_OrSnapsBackSayingWhy(string drag, float[] path, CastleSlotPosition? bombCell)
    {
        TutorialManager tutorials = TutorialManager.Instance!;
        var input = new ScriptedInput();
        Input.SetBackend(input);
        CannonShooter cannon = AwaitAim(drag);
        _f.Host.RunSeconds(CannonShooter.TURN_START_INPUT_LOCK_SECONDS);
        var turnAim = new Vector2(cannon.Yaw, cannon.Pitch);
        // No cell in the data means that the release must be refused, and the null bomb picks that
        // branch below.
        BirdDynamite? bomb = bombCell is { } cell
            ? Assert.Single(_intro.TutorialCastleDynamites, b => b.GetComponentInParent<CollapseGroup>() == _enemy.GetGroup(cell, 0)) : null;
        var said = new List<string?>();
        void Said(EventArg[] args) => said.Add(args[0].valueString);

        var legs = new List<Vector2>();
        Vector2 from = turnAim;
        // The path holds pairs, two numbers a leg, each leg starting where the one before ended.
        // Afterwards from is the aim at the release, which the messages quote.
        for (int i = 0; i < path.Length; i += 2)
        {
            // Elevation counts upwards and pitch downwards, hence the sign: 8.4 degrees up becomes
            // a pitch of -8.4.
            var to = new Vector2(path[i], -path[i + 1]);
            legs.Add(DragFor(cannon, from, to));
            from = to;
        }
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, Said);
        try
        {
            Drag(input, cannon, new Vector2(270f, 650f), [.. legs]);
            _f.Frame(2);
        }
        finally
        {
            OWKEventManager.StopListeningGeneric(EventName.SpawnFloatingUIText, Said);
        }

        string released = $"released {drag} at ({from.X:0.0}, {-from.Y:0.0})";
        if (bomb is null)
        {
            Assert.False(cannon.hasShotThisTurn, $"{released}, it fired along ({cannon.Yaw}, {cannon.Pitch})");
            Assert.Equal([LocaHelper.GetPhrase("TutorialAimAtBomb")], said);
            // The refusal is complete only when the barrel is back at the aim it had at the start
            // of the turn.
            Assert.True(_f.RunUntil(() => Vector2.Distance(new Vector2(cannon.Yaw, cannon.Pitch), turnAim) < 0.01f, 120),
                $"{released}, the refused aim stayed at ({cannon.Yaw}, {cannon.Pitch}), not back at the turn's {turnAim}");
            return;
        }
        Assert.True(cannon.hasShotThisTurn, $"{released}, it did not fire");
        Assert.Empty(said);
        // The new slot can only be found by value, so yaw and pitch must equal a shipped pair
        // exactly; an aim merely close to one fails.
        Assert.Contains(new TutorialAimSlot(cannon.Yaw, cannon.Pitch), tutorials.tutorialAimSlots);
        Assert.True(_f.RunUntil(() => !bomb.alive, 900), $"{released}, the shot along ({cannon.Yaw}, {cannon.Pitch}) left the {bombCell} bomb standing");
    }

    // The first shot taken, the next is free: a drag onto the right bomb fires where it lets go and sets that bomb off.
    [Fact]
    public void CardIntro_TheShotAfterTheFirst_FiresWhereItIsReleased_AndOneAtTheRightBombSetsItOff()
    {
        var input = new ScriptedInput();
        Input.SetBackend(input);
        CannonShooter cannon = AwaitAim("the first shot");
        _f.Host.RunSeconds(CannonShooter.TURN_START_INPUT_LOCK_SECONDS);
        // A drag of no length is a press, a hold and a release on the spot, so it fires along the
        // aim the turn began with.
        Drag(input, cannon, new Vector2(270f, 650f), Vector2.Zero);
        Assert.True(cannon.hasShotThisTurn, "a tap at the resting aim, on the gate's bomb, did not fire");
        // Both must hold: the step has moved on and the limit on aims is lifted. Otherwise the
        // next release could still be snapped or refused.
        Assert.True(_f.RunUntil(() => _intro.CurrentStep >= 3 && !TutorialManager.Instance!.tutorialAimRestrictionEnabled, 1500),
            $"the first shot's step did not end: step {_intro.CurrentStep}, {_turns.CurrentPhase} of team {_turns.CurrentTeamIndex}");

        // Fetched again for the new turn, as AwaitAim returns the cannon of the hero who is now
        // up.
        cannon = AwaitAim("the right bomb");
        _f.Host.RunSeconds(CannonShooter.TURN_START_INPUT_LOCK_SECONDS);
        BirdDynamite bomb = Assert.Single(_intro.TutorialCastleDynamites, b => b.GetComponentInParent<CollapseGroup>() == _enemy.GetGroup(CastleSlotPosition.RightFront, 0));
        var solve = CannonShooter.AimSolveSettings.Default;
        Assert.True(cannon.TrySolveBallisticAim(bomb.Transform.Position, out float yaw, out float pitch, out _, out _, ref solve, out _), "no aim reaches the right bomb");
        // Read after the wait, since the drag has to start from this turn's aim and not from that
        // of the first shot.
        var turnAim = new Vector2(cannon.Yaw, cannon.Pitch);
        Drag(input, cannon, new Vector2(200f, 650f), DragFor(cannon, turnAim, new Vector2(yaw, pitch)));

        Assert.True(cannon.hasShotThisTurn, "the release on the right bomb did not fire");
        // A free shot keeps the angles the finger reached, which carry small errors from pixels
        // and the trailing barrel, so 0.05 degrees are allowed where snapped shots must match
        // exactly.
        Assert.Equal((yaw, pitch), (cannon.Yaw, cannon.Pitch), new AimWithin(0.05f));
        Assert.True(_f.RunUntil(() => !bomb.alive, 900), $"the shot along ({cannon.Yaw}, {cannon.Pitch}) left the right bomb standing");
    }

    /// <summary>
    /// Compares yaw and pitch separately, each within the given degrees, so a shot may be off by
    /// the full margin in both.
    /// </summary>
    sealed class AimWithin(float degrees) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= degrees && MathF.Abs(a.Item2 - b.Item2) <= degrees;
        /// <summary>
        /// Aims that count as equal must share a hash code, and with a margin no code made from the
        /// angles could promise that; a constant does.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
