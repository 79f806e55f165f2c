/*
 * Plays the opening tutorial match from the first scene to the wind card. It loads the game,
 * clicks the first cards away, then for each of two front cells waits for the player's aiming
 * phase, solves a shot at that cell's bomb, fires and waits for the cell to collapse. Every wait
 * is a RunUntil with a limit, so a stalled step fails instead of hanging.
 */
using Bastionfray.Engine;
using Bastionfray.Game.Tests.Startup;

namespace Bastionfray.Game.Tests.Tutorial;

/// <summary>A brand-new player's first match with its cards, played on the headless host.</summary>
public sealed class CardIntroMatchTests
{
    [Fact]
    public void CardIntro_AHitOnAFrontCellsBomb_BringsThatCellDown_AndTheSecondFallOpensTheWindCard()
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        var intro = Assert.IsType<Tutorial_IntroWithWind>(TutorialManager.Instance!.m_currentActiveTutorial);
        Assert.True(f.RunUntil(() => intro.TutorialCastleDynamites.Count == 3 && CardOnScreen(director) is not null, 3000));
        // The condition itself clicks whatever card is up each time it is checked, so several
        // cards in a row are closed until the tutorial reaches step 2.
        Assert.True(f.RunUntil(() =>
        {
            CardOnScreen(director)?.ClickOnContinue();
            return intro.CurrentStep >= 2;
        }, 1200), "the first cards did not close");

        TurnManager turns = f.Services.Get<TurnManager>()!;
        CastleContainerObject enemy = CastleSpawnManager.Instance!.GetCastleContainerObject(1)!;
        foreach (CastleSlotPosition cell in (CastleSlotPosition[])[CastleSlotPosition.MiddleFront, CastleSlotPosition.LeftFront])
        {
            Assert.True(f.RunUntil(() => turns is { CurrentPhase: TurnManager.Phase.Aiming, CurrentTeamIndex: 0 }, 3000), $"no aim at {cell}");
            CollapseGroup group = enemy.GetGroup(cell, 0)!;
            // Bombs are matched to a cell through their parent CollapseGroup; Single also fails if
            // a cell has no bomb or more than one.
            BirdDynamite bomb = Assert.Single(intro.TutorialCastleDynamites, b => b.GetComponentInParent<CollapseGroup>() == group);
            CannonShooter cannon = turns.GetCurrentHeroContainer()!.CannonRig!;
            // The solver takes its settings by ref, so each cell starts from the defaults in a
            // local.
            var solve = CannonShooter.AimSolveSettings.Default;
            Assert.True(cannon.TrySolveBallisticAim(bomb.Transform.Position, out float yaw, out float pitch, out _, out _, ref solve, out _), $"no aim reaches the bomb at {cell}");
            cannon.ApplyYawPitchInstant(yaw, pitch);
            cannon.TryFire();
            Assert.True(f.RunUntil(() => group.IsCollapsed, 900), $"{cell} stood after its bomb was hit ({group.CurrentHp} of {group.MaxHp} left)");
        }

        Assert.True(f.RunUntil(() => intro.CurrentStep >= 4 && CardOnScreen(director) is not null, 1200), "the wind card did not open");
        Assert.DoesNotContain(f.Logged, l => l.Level >= LogLevel.Error);
    }

    static UITutorial? CardOnScreen(UIDirector director) => director.GetCurrentActivePanel()?.GetComponent<UITutorial>();
}
