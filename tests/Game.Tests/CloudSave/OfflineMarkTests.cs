/*
 * Starts the game with an offline backend login and a placeholder UI director, then checks that
 * one mark shows after the menu UI is initialised and hides once the main menu panel is switched
 * off.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Threading;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Game.Online.Login;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.CloudSave;

public sealed class OfflineMarkTests
{
    [Fact]
    public void TheMark_ShowsInTheMainMenuWhileTheGameHasNoSession_AndNowhereElse()
    {
        var director = new PlaceholderUiDirector();
        using var f = new StartupFixture(configure: s =>
        {
            s.Set<IUiDirector>(director);
            s.Set(new BackendLogin(BackendChoice.Offline, null, Path.GetTempPath()));
        });
        f.RunUntilLoaded();
        OfflineMark? mark = null;
        // The callback is only queued here, so mark stays null until it runs; the frames stepped
        // next must come before the first read.
        MainThread.Enqueue(() => mark = new SceneObject("OfflineMark").AddComponent<OfflineMark>());
        f.Frame(3);

        director.InitUI(false);
        f.Frame(2);
        Assert.True(mark!.IsShowing);
        director.SetMainMenuPanelActive(false);
        f.Frame(2);
        Assert.False(mark.IsShowing);
    }
}
