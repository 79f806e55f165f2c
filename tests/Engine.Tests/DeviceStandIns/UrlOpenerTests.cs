using System.Diagnostics;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Tests.DeviceStandIns;

public sealed class UrlOpenerTests : IDisposable
{
    readonly EngineFixture _engine = new();
    readonly List<ProcessStartInfo> _started = new();

    public void Dispose() => _engine.Dispose();

    DesktopUrlOpener Opener() => new(start =>
    {
        _started.Add(start);
        return true;
    });

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("docs/privacy.html")]
    [InlineData("/etc/passwd")]
    [InlineData("http://example.invalid/x")]
    [InlineData("https:///x")]
    [InlineData("https://user:secret@example.invalid/x")]
    [InlineData(" https://example.invalid/x")]
    [InlineData("https://example.invalid/a b")]
    [InlineData("https://example.invalid/x\n--help")]
    [InlineData("mailto:")]
    [InlineData("")]
    public void AnythingButAbsoluteHttpsAndMailto_IsRefusedAndLogged_WithoutStartingAnything(string url)
    {
        Assert.False(Opener().Open(url));
        Assert.Empty(_started);
        Assert.Contains(_engine.Logged, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Refused to open an address", StringComparison.Ordinal));
    }

    public static TheoryData<string, bool> MailDrafts => new()
    {
        { "mailto:support@example.invalid?subject=Hi&body=Text", true },
        { "mailto:support@example.invalid?SUBJECT=Hi", true },
        { "mailto:support@example.invalid?cc=other@example.invalid", false },
        { "mailto:support@example.invalid?subject=Hi&attach=/home/me/.ssh/id_rsa", false },
        { "mailto:support@example.invalid?bo%64y=x&bcc=y@example.invalid", false },
        { "mailto:" + new string('a', 2036) + "@example.invalid", false },
        { "mailto:" + new string('a', 2020) + "@example.invalid", true },
    };

    [Theory]
    [MemberData(nameof(MailDrafts))]
    public void AMailDraft_CarriesOnlyASubjectAndABody_ToABoundedAddress(string url, bool accepted)
    {
        Assert.Equal(accepted, Opener().Open(url));
        Assert.Equal(accepted ? 1 : 0, _started.Count);
    }

    [Theory]
    [InlineData("https://example.invalid/x")]
    [InlineData("mailto:support@example.invalid?subject=Bastionfray!%20Support%20%26%20Feedback%20-%20%20N-ID:&body=%0D%0A%20Build%20:%200.1.0")]
    public void AnAcceptedAddress_GoesToTheDesktopOpenerAsOneArgument_WithoutAShell(string url)
    {
        Assert.True(Opener().Open(url));
        ProcessStartInfo start = Assert.Single(_started);
        Assert.False(start.UseShellExecute);
        Assert.Equal(OperatingSystem.IsLinux() ? "xdg-open" : start.FileName, start.FileName);
        Assert.Equal([url], start.ArgumentList);
        Assert.Empty(start.Arguments);
        Assert.DoesNotContain(_engine.Logged, l => l.Message.Contains("N-ID", StringComparison.Ordinal));   // a mail draft is not logged
    }

    [Fact]
    public void TheScriptedOpener_KeepsTheSameRules()
    {
        var opener = new ScriptedUrlOpener { Result = false };
        Assert.False(opener.Open("https://example.invalid/x"));
        Assert.False(opener.Open("javascript:alert(1)"));
        Assert.Equal(["https://example.invalid/x"], opener.Opened);
        Assert.Equal(["javascript:alert(1)"], opener.Refused);
    }
}
