/*
 * Runs the one-time start that platform bridges inherit, and receives their native events.
 * Initialize applies the stored switches in every mode, but only Standalone goes on to create the
 * executor and call the bridge's InitializeSdk.
 */
namespace Bastionfray.Sdk.AdNetwork;

/// <summary>The platform start shared by every bridge: once only, stored switches first.</summary>
public abstract class KeshSdkBase(KeshSdk owner)
{
    bool _isInitialized;

    protected KeshSdk Owner { get; } = owner;

    public void Initialize(KeshSdkInitializationMode mode)
    {
        if (_isInitialized) return;
        // Set before the work begins, so a start that fails or ends early in another mode is not
        // repeated by a later call.
        _isInitialized = true;
        try
        {
            ApplyPreferences();
            if (mode != KeshSdkInitializationMode.Standalone) return;
            // Comes before the native start so that an executor is already there to drain events
            // the library reports.
            KeshEventExecutor.InitializeIfNeeded(Owner);
            InitializeSdk();
        }
        catch (Exception e)
        {
            Owner.Logger.LogError("KeshSdkInitializer initialization failed: " + e.Message);
        }
    }

    protected abstract void InitializeSdk();

    /// <summary>Entry of every native event, on the native library's thread.</summary>
    public void HandleEventBackgroundCallback(string propsStr)
    {
        try
        {
            Owner.Callbacks.ForwardEvent(propsStr);
        }
        catch (Exception e)
        {
            Owner.Logger.LogError("Publisher callback execution failed: " + e.Message);
        }
    }

    void ApplyPreferences()
    {
        // Goes through Owner, which forwards to its platform bridge, so this can run only after
        // the KeshSdk constructor has assigned that bridge.
        Owner.SetTestAdsEnabled(KeshPreferences.IsTestAdsEnabled);
        Owner.SetDebugModeEnabled(KeshPreferences.IsDebugModeEnabled);
    }
}
