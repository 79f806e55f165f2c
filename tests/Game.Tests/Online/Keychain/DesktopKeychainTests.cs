using System.Text;
using Bastionfray.Game.Online.Keychain;

namespace Bastionfray.Game.Tests.Online.Keychain;

public sealed class DesktopKeychainTests : IDisposable
{
    const string Token = "eyJhbGciOiJIUzI1NiJ9.secret-access-token.sig";

    readonly GameFixture _game = new();
    readonly string _data;
    readonly string _config;

    public DesktopKeychainTests()
    {
        _data = Path.Combine(_game.DataDir, "data");
        _config = Path.Combine(_game.DataDir, "config");
        Directory.CreateDirectory(_data);
        Directory.CreateDirectory(_config);
    }

    public void Dispose() => _game.Dispose();

    string KeychainPath => Path.Combine(_data, DesktopKeychain.FileName);

    [Fact]
    public void Keychain_KeepsTokensSealedInAnOwnerOnlyFile_WithItsKeyApart_AcrossLaunches()
    {
        var first = new DesktopKeychain(_data, _config);
        first.SetString("nakama.token", Token);
        first.SetString("nakama.refresh_token", "refresh");
        first.DeleteKey("nakama.refresh_token");

        var relaunched = new DesktopKeychain(_data, _config);

        Assert.Equal((Token, "none"), (relaunched.GetString("nakama.token"), relaunched.GetString("nakama.refresh_token", "none")));
        Assert.DoesNotContain("secret-access-token", Encoding.Latin1.GetString(File.ReadAllBytes(KeychainPath)), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(_data, DesktopKeychain.KeyFileName)));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeychainPath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_config, DesktopKeychain.KeyFileName)));
        }
        Assert.DoesNotContain(_game.Logged, l => l.Message.Contains(Token, StringComparison.Ordinal));
    }

    public enum Damage { Garbage, Directory, OtherKey, TruncatedKey }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Directory)]
    [InlineData(Damage.OtherKey)]
    [InlineData(Damage.TruncatedKey)]
    public void DamagedKeychain_ReadsEmptyWithOneWarning_AndKeepsWorking(Damage damage)
    {
        new DesktopKeychain(_data, _config).SetString("nakama.token", Token);
        string keyPath = Path.Combine(_config, DesktopKeychain.KeyFileName);
        switch (damage)
        {
            case Damage.Garbage: File.WriteAllBytes(KeychainPath, Encoding.UTF8.GetBytes("not a keychain at all")); break;
            case Damage.Directory: File.Delete(KeychainPath); Directory.CreateDirectory(KeychainPath); break;
            case Damage.OtherKey: File.WriteAllBytes(keyPath, new byte[32]); break;
            case Damage.TruncatedKey: File.WriteAllBytes(keyPath, new byte[5]); break;
        }

        var keychain = new DesktopKeychain(_data, _config);
        Assert.Equal("", keychain.GetString("nakama.token"));
        keychain.SetString("nakama.token", "fresh");
        Assert.Equal("", keychain.GetString("missing"));

        Assert.Single(_game.Warnings, w => w.Contains("keychain", StringComparison.Ordinal));
        Assert.Equal("fresh", keychain.GetString("nakama.token"));
        if (damage != Damage.Directory) Assert.Equal("fresh", new DesktopKeychain(_data, _config).GetString("nakama.token"));
    }
}
