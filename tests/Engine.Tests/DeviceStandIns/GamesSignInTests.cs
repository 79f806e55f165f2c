using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Bastionfray.Engine.Devices;

namespace Bastionfray.Engine.Tests.DeviceStandIns;

public sealed class GamesSignInTests : IDisposable
{
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    string KeyFile => Path.Combine(_engine.DataDir, "config", DesktopGamesSignIn.KeyFileName);

    static string? Ask(DesktopGamesSignIn signIn)
    {
        string? credential = "not answered";
        signIn.RequestServerSideAccess(false, c => credential = c);
        return credential;
    }

    [Fact]
    public void Credential_IsAProviderTokenSignedWithTheKeptKey_NamingThePlayerButNotTheDevice()
    {
        var clock = new FixedClock(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        var signIn = new DesktopGamesSignIn(KeyFile, "audience-1", () => "device-secret", clock);
        signIn.Activate();
        Assert.Null(Ask(signIn));
        Assert.Equal("", signIn.GetUserId());

        SignInStatus? status = null;
        signIn.ManuallyAuthenticate(s => status = s);
        string token = Ask(signIn)!;

        string[] parts = token.Split('.');
        byte[] key = Convert.FromBase64String(File.ReadAllText(KeyFile));
        Assert.Equal(32, key.Length);
        Assert.Equal(Base64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]))), parts[2]);
        using JsonDocument claims = JsonDocument.Parse(FromBase64Url(parts[1]));
        JsonElement c = claims.RootElement;
        Assert.Equal((SignInStatus.Success, "google", "audience-1", signIn.GetUserId()), (status, c.GetProperty("iss").GetString(), c.GetProperty("aud").GetString(), c.GetProperty("sub").GetString()));
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        Assert.Equal((now, now + 600), (c.GetProperty("iat").GetInt64(), c.GetProperty("exp").GetInt64()));
        Assert.DoesNotContain("device-secret", signIn.GetUserId(), StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        Assert.DoesNotContain(_engine.Logged, l => l.Message.Contains(Convert.ToBase64String(key), StringComparison.Ordinal));

        // A restart keeps the key and the player; each credential is a new one, even at the same instant.
        var restarted = new DesktopGamesSignIn(KeyFile, "audience-1", () => "device-secret", clock);
        restarted.ManuallyAuthenticate(_ => { });
        string again = Ask(restarted)!;
        string[] againParts = again.Split('.');
        using JsonDocument againClaims = JsonDocument.Parse(FromBase64Url(againParts[1]));
        Assert.Equal(Base64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(againParts[0] + "." + againParts[1]))), againParts[2]);
        Assert.Equal(c.GetProperty("sub").GetString(), againClaims.RootElement.GetProperty("sub").GetString());
        Assert.NotEqual(c.GetProperty("jti").GetString(), againClaims.RootElement.GetProperty("jti").GetString());
    }

    [Fact]
    public void ThePlayer_IsKeptInTheConfigFolder_SoACopiedFolderSignsInAsTheSamePlayerOnAnotherDevice()
    {
        var first = new DesktopGamesSignIn(KeyFile, "a", () => "device-one");
        first.ManuallyAuthenticate(_ => { });
        string player = first.GetUserId();
        string kept = Path.Combine(Path.GetDirectoryName(KeyFile)!, DesktopGamesSignIn.PlayerFileName);
        Assert.Equal(player, File.ReadAllText(kept));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept));

        var otherDevice = new DesktopGamesSignIn(KeyFile, "a", () => "device-two");
        otherDevice.ManuallyAuthenticate(_ => { });
        Assert.Equal(player, otherDevice.GetUserId());

        File.WriteAllText(kept, "../not a player id");
        var damaged = new DesktopGamesSignIn(KeyFile, "a", () => "device-two");
        damaged.ManuallyAuthenticate(_ => { });
        Assert.NotEqual(player, damaged.GetUserId());
        Assert.StartsWith("desktop-", damaged.GetUserId(), StringComparison.Ordinal);
        Assert.Contains(_engine.Logged, l => l.Message.Contains(DesktopGamesSignIn.PlayerFileName + " holds no player id", StringComparison.Ordinal));
    }

    [Fact]
    public void AKeyFileThatHoldsNoKey_IsLeftAlone_AndGivesNoCredential()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(KeyFile)!);
        File.WriteAllText(KeyFile, "not base64 at all");
        var signIn = new DesktopGamesSignIn(KeyFile, "a", () => "d");

        Assert.Throws<InvalidDataException>(signIn.Activate);
        signIn.ManuallyAuthenticate(_ => { });
        Assert.Null(Ask(signIn));
        Assert.Equal("not base64 at all", File.ReadAllText(KeyFile));
        Assert.Contains(_engine.Logged, l => l.Message.Contains("The sign-in key could not be read", StringComparison.Ordinal));
    }

    sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] FromBase64Url(string text)
    {
        string padded = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(padded + new string('=', (4 - padded.Length % 4) % 4));
    }
}
