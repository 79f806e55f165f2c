using Bastionfray.Engine.Devices;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Battle.Presentation.Haptics;

/// <summary>The shots of a match of the started game and the player's vibration option.</summary>
public sealed class ShotVibrationTests
{
    [Fact]
    public void Shots_VibrateNothing_WhileTheVibrationOptionIsOff()
    {
        var motor = new RecordingVibrator();
        using var f = new StartupFixture(GameEntry.FirstScene, configure: _ => Devices.Vibrator = motor);
        f.RunUntilLoaded();
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        TutorialManager.Instance.AddCompletedTutorialIndex(TutorialID.UPGRADE_CASTLE);
        Assert.True(f.RunUntil(() => f.Services.Get<ModeManager>() is not null && BattleCatalogue.Instance is { IsInitialized: true }, 600), "did not happen: f.Services.Get<ModeManager>() is not null && BattleCatalogue.Instance is { IsInitialized: true }");
        ProgressManager.Instance!.SetPlayedMatches(5);
        GameDataManager.Instance!.OptionsSetting!.VibrationSetting = false;
        motor.Clear();

        OWKEventManager.TriggerEvent(EventName.StartMatch);
        Assert.True(f.RunUntil(() => f.Services.Get<TurnManager>() is { IsMatchRoundActive: true }, 3000), "did not happen: f.Services.Get<TurnManager>() is { IsMatchRoundActive: true }");
        int impacts = 0;
        OWKEventManager.StartListening(EventName.ShotImpact, () => impacts++);
        TurnManager turns = f.Services.Get<TurnManager>()!;
        // The player's shots leave as a release fires them; the computer plays its own.
        bool Play(Func<bool> until) => f.RunUntil(() =>
        {
            if (turns is { CurrentPhase: TurnManager.Phase.Aiming, CurrentTeamIndex: 0 }) turns.GetCurrentHeroContainer()?.CannonRig?.TryFire();
            return until();
        }, 12000);
        Assert.True(Play(() => impacts >= 2), "no shot struck");
        Assert.Empty(motor.Records);

        // The same match with the option back on: the next shot vibrates.
        GameDataManager.Instance.OptionsSetting.VibrationSetting = true;
        int before = impacts;
        Assert.True(Play(() => impacts > before && motor.Records.Count > 0), "no shot vibrated with the option on");
    }
}
