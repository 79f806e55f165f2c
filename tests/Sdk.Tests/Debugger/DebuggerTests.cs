using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Sdk.AdNetwork;
using Bastionfray.Sdk.Debugger;
using Screen = Bastionfray.Sdk.Debugger.Screen;
using SdkDebugger = Bastionfray.Sdk.Debugger.Debugger;

namespace Bastionfray.Sdk.Tests.Debugger;

/// <summary>The debugger's page builder, its pages and its popup, on a headless run.</summary>
public sealed class DebuggerTests
{
    static Screen NewPage() => new(new SceneObject("Page"));

    [Fact]
    public void Labels_ShowTheirValuesAfterARefresh_AndACopyRowCopiesTheValueOfTheLastRefresh()
    {
        using var f = new SdkFixture();
        Screen page = NewPage();
        int n = 1;

        DebugTextPair bare = page.Label("Bare");
        DebugTextPair fixedValue = page.Label("Fixed", "value");
        DebugTextPair live = page.Label("Live", () => "n" + n);
        DebugTextPair copy = page.CopyToClipboard("Copy", () => "c" + n);
        n = 2;
        page.RefreshWidgets();
        n = 3;
        copy.CopyButton.Press();

        Assert.Equal(["", "value", "n2"], new[] { bare.Value, fixedValue.Value, live.Value });
        Assert.False(bare.HasCopyButton);
        Assert.True(copy.HasCopyButton);
        Assert.Equal("c2", Clipboard.Text);
    }

    [Fact]
    public void AButtonWithoutCallback_CannotBeClicked_AndAToggleRefreshedToANewValueRunsItsCallback()
    {
        using var f = new SdkFixture();
        Screen page = NewPage();
        bool wanted = true;
        var calls = new List<bool>();

        DebugButtonWithInputField dead = page.Button("Nothing", null);
        DebugToggleButton toggle = page.Toggle("Switch", false, calls.Add, () => wanted);
        page.RefreshWidgets();
        page.RefreshWidgets();

        Assert.False(dead.Button.Interactable);
        Assert.True(toggle.IsOn);
        Assert.Equal([true], calls);
    }

    [Fact]
    public void WidgetsOfAClosedSection_StayHiddenUntilItsHeaderIsClicked_AndLaterWidgetsAlwaysShow()
    {
        using var f = new SdkFixture();
        Screen page = NewPage();

        DebugHideableSection section = page.OpenFoldout("More", false);
        DebugTextPair inside = page.Label("Inside");
        page.CloseFoldout();
        DebugTextPair after = page.Label("After");

        Assert.False(inside.Node.ActiveSelf);
        Assert.True(after.Node.ActiveSelf);
        section.HeaderButton.Press();
        Assert.True(inside.Node.ActiveSelf);
        Assert.DoesNotContain(section, page.Widgets);
    }

    sealed class Early : CustomDebugger
    {
        public override string GetTitle() => "Zeta";
        public override int GetOrderIndex() => -1;
        public override void SetupScreen(Screen screen) => screen.Label("early");
    }

    sealed class Broken : CustomDebugger
    {
        public override string GetTitle() => "Alpha";
        public override int GetOrderIndex() => 0;
        public override void SetupScreen(Screen screen)
        {
            screen.Label("before");
            throw new InvalidOperationException("page failed");
        }
    }

    [Fact]
    public void Pages_AreSortedByIndexThenOrdinalTitle_AndAFailingSetupKeepsWhatItBuilt()
    {
        using var f = new SdkFixture();
        f.Host.World.Services.GetOrAdd<DebuggerPages>().Add<Broken>();
        f.Host.World.Services.GetOrAdd<DebuggerPages>().Add<Early>();

        SdkDebugger debugger = SdkDebugger.GetOrCreate();

        Assert.Equal(["Zeta", "Alpha", "ContextSDK Debugger", "Daily Rewards", "Kesh Debugger", "Storage", "SDK Settings"], debugger.Pages.Select(p => p.title));
        Assert.Equal("before", Assert.Single(debugger.Pages[1].Widgets).Node.Name);
        Assert.Contains(f.Lines, l => l.Contains("page failed", StringComparison.Ordinal));
        Assert.Contains(f.Lines, l => l.Contains("[DebugCustomUtility] CustomDebugger 'Broken' found", StringComparison.Ordinal));
    }

    [Fact]
    public void APopup_ShowsNothingBeforeTheOverlayExists_AndTheShortFormHasOneOkButton()
    {
        using var f = new SdkFixture();
        SdkDebugger.DisplayPopup("Title", "Nothing yet");
        Assert.Null(SdkDebugger.Instance);

        SdkDebugger debugger = SdkDebugger.GetOrCreate();
        SdkDebugger.DisplayPopup("Title", "Message");

        Assert.True(debugger.IsPopupShown);
        Assert.False(debugger.IsOpen);
        SceneObject popup = SceneObject.Find("Popup")!;
        Button only = Assert.Single(popup.GetComponentsInChildren<Button>());
        Assert.Equal("Ok", only.GetComponentInChildren<Label>()!.Text);
        only.Press();
        Assert.False(debugger.IsPopupShown);
    }

    [Fact]
    public void TheAdNetworkPage_ShowsTheLibraryMissing_AndItsTestAdsSwitchIsReadBackWhenShownAgain()
    {
        using var f = new SdkFixture();
        SdkDebugger debugger = SdkDebugger.GetOrCreate();
        debugger.Open();
        Screen kesh = debugger.Pages.Single(p => p.title == "Kesh Debugger");

        debugger.ShowPage(kesh);
        Assert.Equal("No", kesh.Widgets.OfType<DebugTextPair>().Single(w => w.Key == "Kesh Initialized").Value);
        kesh.Widgets.OfType<DebugToggleButton>().Single(w => w.Label == "Enable Test Ads").Toggle.IsOn = true;
        debugger.ShowHome();
        debugger.ShowPage(kesh);

        Assert.True(KeshPreferences.IsTestAdsEnabled);
        Assert.True(kesh.Widgets.OfType<DebugToggleButton>().Single(w => w.Label == "Enable Test Ads").IsOn);
    }

    [Fact]
    public void TheSettingsPage_NamesTheSettingsByTheirAttributes_ShowsTheReadOnlyOnes_AndItsSwitchesChangeTheRun()
    {
        using var f = new SdkFixture();
        SdkDebugger debugger = SdkDebugger.GetOrCreate();
        debugger.Open();
        Screen settings = debugger.Pages.Single(p => p.title == "SDK Settings");
        debugger.ShowPage(settings);

        string[] keys = [.. settings.Widgets.OfType<DebugTextPair>().Select(w => w.Key)];
        Assert.Equal(["Privacy", "Consent and region"], keys[..2]);
        Assert.Contains("Country  US", keys);
        Assert.Contains("⚠ Analytics and ads stay off in an embargo country.", keys);
        Assert.Equal("4194304", settings.Widgets.OfType<DebugTextPair>().Single(w => w.Key == "Journal limit (bytes)").Value);
        Assert.DoesNotContain(settings.Widgets.OfType<DebugToggleButton>(), t => t.Label is "Country" or "CountryCode");
        DebugToggleButton interstitials = settings.Widgets.OfType<DebugToggleButton>().Single(w => w.Label == "Interstitials available");
        Assert.True(interstitials.IsOn);
        interstitials.Toggle.IsOn = false;
        Assert.False(f.Sdk.Settings.InterstitialsAvailable);
    }

    [Fact]
    public void TheContextSdkPage_MasksItsKeys_AndShowsAndCopiesEmptySignalsAsBraces()
    {
        using var f = new SdkFixture();
        const string key = "ABCDEF_0123abcd_0123_4567_89ab_0123456789ab";
        KeshSdk.Instance.Initialize(KeshSdkInitializationMode.Standalone, true, null, new KeshContextSDKConfiguration { licenseKey = key });
        SdkDebugger debugger = SdkDebugger.GetOrCreate();
        debugger.Open();
        Screen context = debugger.Pages.Single(p => p.title == "ContextSDK Debugger");

        debugger.ShowPage(context);
        var rows = context.Widgets.OfType<DebugTextPair>().ToList();
        context.Widgets.OfType<DebugButtonWithInputField>().Single().Button.Press();

        Assert.Equal(["", new string('*', 39) + "89ab"], rows.Where(r => r.Key == "License Key").Select(r => r.Value));
        Assert.Equal("150 ms", rows.Single(r => r.Key == "Delay").Value);
        Assert.Equal("{}", rows.Single(r => r.Key == "Golden Signals").Value);
        Assert.Equal("{}", Clipboard.Text);
        Assert.DoesNotContain(f.Lines, l => l.Contains(key, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://example.org/help?a=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("https://example.org/a b;rm -rf", false)]
    public void TheLinkOpener_OpensOnlyWebAddresses(string address, bool opened)
    {
        using var f = new SdkFixture();
        var opener = new ScriptedUrlOpener();

        Assert.Equal(opened, HyperLinkOpener.Open(address, opener));
        Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
    }
}
