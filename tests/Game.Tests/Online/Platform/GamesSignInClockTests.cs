using Bastionfray.Engine.Devices;
using Bastionfray.Tests.ServerHarness;
using Microsoft.Extensions.Time.Testing;
using Nakama.Api;

namespace Bastionfray.Game.Tests.Online.Platform;

/// <summary>The desktop's games sign-in stamps its codes with the device's clock, and a real server takes them whatever that clock says.</summary>
public sealed class GamesSignInClockTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "bastionfray-game-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public async Task ACodeFromADeviceClockAnHourOff_SignsIn_Once(int hoursOff)
    {
        await using var server = await TestServer.StartAsync();
        Directory.CreateDirectory(_folder);
        string keyFile = Path.Combine(_folder, DesktopGamesSignIn.KeyFileName);
        File.WriteAllText(keyFile, Convert.ToBase64String(TestServer.ProviderKey));
        var deviceClock = new FakeTimeProvider(server.Clock.GetUtcNow().AddHours(hoursOff));
        var signIn = new DesktopGamesSignIn(keyFile, TestServer.ProviderAudience, () => "device-" + hoursOff, deviceClock);
        signIn.ManuallyAuthenticate(_ => { });
        string? code = null;
        signIn.RequestServerSideAccess(false, c => code = c);
        var request = new AuthenticateGoogleWithCodeRequest { Code = code };

        var session = await server.Nakama.AuthenticateGoogleWithCodeAsync(request, TestServer.ServerKeyHeaders);
        var replayed = await Assert.ThrowsAsync<Grpc.Core.RpcException>(async () => await server.Nakama.AuthenticateGoogleWithCodeAsync(request, TestServer.ServerKeyHeaders));

        Assert.NotEmpty(session.UserId);
        Assert.Equal(Grpc.Core.StatusCode.Unauthenticated, replayed.StatusCode);
    }
}
