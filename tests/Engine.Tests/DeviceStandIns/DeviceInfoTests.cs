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

    // The environment as a desktop sets it: LC_ALL, then LC_MESSAGES, then LANG, an empty one counting as unset.
    [Theory]
    [InlineData("", "", "ja_JP.UTF-8", "ja-JP")]
    [InlineData(null, null, "ja_JP.UTF-8", "ja-JP")]
    [InlineData("", "de_DE.UTF-8", "ja_JP.UTF-8", "de-DE")]
    [InlineData("fr_FR.UTF-8@euro", "de_DE.UTF-8", "ja_JP.UTF-8", "fr-FR")]
    [InlineData("C.UTF-8", "de_DE.UTF-8", "ja_JP.UTF-8", null)]
    [InlineData("", "", "", null)]
    [InlineData(null, null, "xx_YY", null)]
    public void TheDesktopsLanguage_IsTheFirstLocaleVariableSetAndNotEmpty(string? all, string? messages, string? lang, string? expected)
    {
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, DeviceLocale.FromEnvironment(name => environment[name])?.Name);
    }
}
