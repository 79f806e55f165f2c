/*
 * Offers two switches and a state report for the ad network on a debugger page. Each switch change
 * is stored in KeshPreferences and also passed to the running KeshSdk, so it applies now and again
 * when the plugin next starts.
 */
using Bastionfray.Sdk.Debugger;
using Clipboard = Bastionfray.Engine.UI.Core.Clipboard;
using Screen = Bastionfray.Sdk.Debugger.Screen;

namespace Bastionfray.Sdk.AdNetwork;

/// <summary>The debugger page of the ad network: its state, the test-ads and debug switches, and its state report.</summary>
public sealed class KeshDebuggerScreen : CustomDebugger
{
    static readonly Action s_copySdkInfo = CopySdkInfo;

    bool _isTestAdsEnabled;
    bool _isDebugModeEnabled;

    public override bool ReSetupScreenOnShown => true;

    public override string GetTitle() => "Kesh Debugger";

    public override int GetOrderIndex() => 0;

    public override void SetupScreen(Screen screen)
    {
        // Reads the stored values again at each setup, so the toggles show changes made elsewhere
        // since the page was last built.
        _isTestAdsEnabled = KeshPreferences.IsTestAdsEnabled;
        _isDebugModeEnabled = KeshPreferences.IsDebugModeEnabled;
        screen.Label("Status");
        screen.Label("Kesh Initialized", KeshSdk.Instance.IsSdkInitialized() ? "Yes" : "No");
        screen.Label("Debug Settings");
        screen.Toggle("Enable Test Ads", _isTestAdsEnabled, value =>
        {
            _isTestAdsEnabled = value;
            KeshPreferences.IsTestAdsEnabled = value;
            KeshSdk.Instance.SetTestAdsEnabled(value);
        }, null);
        screen.Toggle("Enable Debug Mode", _isDebugModeEnabled, value =>
        {
            _isDebugModeEnabled = value;
            KeshPreferences.IsDebugModeEnabled = value;
            KeshSdk.Instance.SetDebugModeEnabled(value);
        }, null);
        screen.Button("Copy SDK Info", s_copySdkInfo);
    }

    static void CopySdkInfo()
    {
        // Without the native library the report is null, and the clipboard then keeps what it
        // held.
        if (KeshSdk.Instance.LogSdkStateSnapshot() is { } snapshot) Clipboard.Text = snapshot;
    }
}
