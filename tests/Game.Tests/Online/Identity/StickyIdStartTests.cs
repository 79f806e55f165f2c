using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Identity;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Online.Identity;

public sealed class StickyIdStartTests
{
    [Fact]
    public void TheStartUp_MakesThisInstallationsStickyId_StoresIt_AndTheLoginReadsTheSameOne()
    {
        using var scope = DevozoVezarServices.UseIsolatedScope();
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();

        IStickyId sticky = DevozoVezarServices.Get<IStickyId>();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", sticky.Id);
        Assert.Equal(sticky.Id, Prefs.GetString(AndroidBackedUpGuidStorage.StickyIdKey));
        Assert.Equal(sticky.Id, DevozoVezarServices.Get<IIdentityService>().GetStickyId());
    }
}
