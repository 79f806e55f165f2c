using System.Globalization;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Tests.DeviceStandIns;

public sealed class DeviceInfoTests : IDisposable
{
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    string IdFile => Path.Combine(_engine.DataDir, DesktopDeviceInfo.DeviceIdFile);

    [Fact]
    public void TheDeviceId_IsMadeOnce_KeptInTheDataFolder_AndNeverLogged()
    {
        string id = new DesktopDeviceInfo(_engine.DataDir).DeviceId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(IdFile));
        Assert.Equal(id, new DesktopDeviceInfo(_engine.DataDir).DeviceId);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(IdFile));
        Assert.DoesNotContain(_engine.Logged, l => l.Message.Contains(id, StringComparison.Ordinal));

        string elsewhere = Path.Combine(_engine.DataDir, "other");
        Directory.CreateDirectory(elsewhere);
        Assert.NotEqual(id, new DesktopDeviceInfo(elsewhere).DeviceId);
    }

    [Fact]
    public void ADamagedIdFile_IsReplaced()
    {
        File.WriteAllText(IdFile, "not-an-id");
        string id = new DesktopDeviceInfo(_engine.DataDir).DeviceId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(IdFile));
        Assert.Contains(_engine.Logged, l => l.Level == LogLevel.Warning && l.Message.Contains(DesktopDeviceInfo.DeviceIdFile));
    }

    [Theory]
    [InlineData("de-DE", "de")]
    [InlineData("pt-BR", "pt")]
    [InlineData("", "en")]
    public void TheLanguage_IsTheTwoLetterCode_EnglishWhenTheSystemHasNone(string culture, string expected) =>
        Assert.Equal(expected, DesktopDeviceInfo.LanguageOf(CultureInfo.GetCultureInfo(culture)));
}
