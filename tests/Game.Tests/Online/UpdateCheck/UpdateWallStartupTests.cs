using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Online.UpdateCheck;

/// <summary>The game's first scene with the update prompt up from its first frame: a required update never lets the start-up hand over to play.</summary>
public sealed class UpdateWallStartupTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARequiredUpdate_HoldsTheStartUpOnTheLoadingScreen_ARecommendedOneDoesNot(bool required)
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.Frame();
        IUpdatePrompt prompt = Assert.IsType<UpdatePrompt>(f.Services.Get<IUpdatePrompt>());

        prompt.Show(required, () => { }, () => { });

        // The wall holds the loading back for good: there, frames alone bound the wait.
        Func<bool> loaded = () => LoadingManager.Instance?.IsLoadingComplete == true;
        Assert.Equal(!required, required ? f.Host.RunUntil(loaded, 1200) : f.RunUntil(loaded, 1200));
        Assert.Equal(required, GameDataManager.Instance!.LoadingScreen!.ActiveSelf);
        Assert.True(prompt.IsShowing);
        Assert.Equal(required, prompt.IsRequired);
    }
}
