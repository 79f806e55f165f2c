/*
 * Shows the context SDK's state on a debugger page, reading it from the current KeshSdk instance
 * each time the page is set up. The signals shown and copied are LatestSignals, the last set
 * delivered through the callback, not a new query to the platform.
 */
using System.Globalization;
using Bastionfray.Sdk.Debugger;
using Clipboard = Bastionfray.Engine.UI.Core.Clipboard;
using Screen = Bastionfray.Sdk.Debugger.Screen;

namespace Bastionfray.Sdk.AdNetwork;

/// <summary>The debugger page of the context SDK: its state, its configuration (keys masked) and its latest signals.</summary>
public sealed class KeshContextSDKDebuggerScreen : CustomDebugger
{
    /// <summary>
    /// Serializes when the button is pressed, so the copied text can be newer than the signals on
    /// the page; it is also indented, unlike the label.
    /// </summary>
    static readonly Action s_copySignals = () => Clipboard.Text = SerializeSignals(true);

    public override bool ReSetupScreenOnShown => true;

    public override string GetTitle() => "ContextSDK Debugger";

    public override int GetOrderIndex() => 0;

    public override void SetupScreen(Screen screen)
    {
        KeshContextSDK context = KeshSdk.Instance.ContextSDK;
        screen.Label("Status");
        screen.Label("Initialized", context.IsSdkInitialized ? "Yes" : "No");
        // This is the key the platform reports, while the one further down comes from the loaded
        // configuration; on an unsupported platform this one is empty.
        screen.Label("License Key", KeshContextSDKConfiguration.Mask(context.SDKLicenseKey));
        screen.Label("Dravelle Settings");
        if (context.LoadedContextSDKConfiguration is { } config)
        {
            screen.Label("Enabled", config.enabled ? "Yes" : "No");
            screen.Label("Delay", string.Format(CultureInfo.InvariantCulture, "{0} ms", config.delay));
            screen.Label("License Key", KeshContextSDKConfiguration.Mask(config.licenseKey));
        }
        screen.Label("Infos");
        screen.Label("SDK Version", context.SDKVersion);
        screen.Label("Golden Signals", SerializeSignals(false));
        screen.Button("Copy Golden Signals", s_copySignals);
    }

    public static string SerializeSignals(bool indented) =>
        KeshSignalsJson.Serialize(KeshSdk.Instance.ContextSDK.LatestSignals, indented);
}
