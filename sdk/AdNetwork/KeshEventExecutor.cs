/*
 * Drains the KeshSdk event queue in each frame's Update, so that actions queued on other threads
 * run on the main thread.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Sdk.AdNetwork;

/// <summary>Runs the plugin's queued events on the main thread, once per frame, from a hidden object
/// that survives scene loads.</summary>
public sealed class KeshEventExecutor : Behaviour
{
    public const string ExecutorName = "KeshEventExecutor";

    KeshSdk? _sdk;

    public static void InitializeIfNeeded(KeshSdk sdk)
    {
        if (sdk.Executor is { IsAlive: true }) return;
        var holder = new SceneObject(ExecutorName) { IsHidden = true };
        holder.DontDestroyOnLoad();
        // Kept inactive while the component is added and given its _sdk, so it goes live only when
        // fully set up.
        holder.SetActive(false);
        KeshEventExecutor executor = holder.AddComponent<KeshEventExecutor>();
        executor._sdk = sdk;
        sdk.Executor = executor;
        holder.SetActive(true);
    }

    protected override void Update() => _sdk?.Queue.Drain(SafeInvoke);

    protected override void OnDisable()
    {
        // Clears the reference only if it still points here, so an old executor cannot remove its
        // replacement.
        if (_sdk is not null && ReferenceEquals(_sdk.Executor, this)) _sdk.Executor = null;
    }

    static void SafeInvoke(Action action)
    {
        // Drain has already emptied the queue, so an exception escaping here would lose the
        // remaining actions of the batch.
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"[{ExecutorName}] Exception during event execution: {e}");
        }
    }
}
