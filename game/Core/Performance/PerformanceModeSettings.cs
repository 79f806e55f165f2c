using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.RemoteConfig;

namespace Bastionfray.Game.Core.Performance;

/// <summary>
/// Performance mode: a lighter render pipeline and the "_CASTLE_LIGHTWEIGHT" shader keyword.
/// The player's choice is a stored preference; a low-tier device is locked on with the low-tier pipeline.
/// </summary>
public static class PerformanceModeSettings
{
    public const string PreferenceKey = "Castle.PerformanceMode";
    public const string ShaderKeyword = "_CASTLE_LIGHTWEIGHT";

    // The pipelines table one run's world read, and the handlers of its device-tier event.
    sealed class RunState
    {
        internal PerformanceModeRenderPipelines? RenderPipelines;
        internal bool TableLoaded;
        internal Action? DeviceTierApplied;
    }

    static RunState S => WorldState<RunState>.Of(World.Current).Value;

    /// <summary>Raised after the device default has been applied.</summary>
    public static event Action? DeviceTierApplied { add => S.DeviceTierApplied += value; remove => S.DeviceTierApplied -= value; }

    public static bool IsEnabled => GameRenderSettings.Current.IsGlobalKeywordEnabled(ShaderKeyword);

    public static bool IsLocked => WorldState<RemoteConfigValues>.Of(World.Current).Value.IsLowTierDevice;

    /// <summary>Runs once when the application loads, before the first scene: the stored choice, off without one.</summary>
    public static void Initialize() => ApplyDeviceDefault(false);

    /// <summary>On when locked; otherwise the stored choice, with <paramref name="enabled"/> for a device without one.</summary>
    public static void ApplyDeviceDefault(bool enabled)
    {
        Apply(IsLocked || Prefs.GetInt(PreferenceKey, enabled ? 1 : 0) != 0);
        ActionListeners.InvokeEach(S.DeviceTierApplied, "PerformanceModeSettings.DeviceTierApplied");
    }

    /// <summary>The player's choice; a locked device stays on and stores nothing.</summary>
    public static void SetEnabled(bool enabled)
    {
        if (IsLocked)
        {
            Apply(true);
            return;
        }
        Prefs.SetInt(PreferenceKey, enabled ? 1 : 0);
        Prefs.Save();
        Apply(enabled);
    }

    public static void Apply(bool enabled)
    {
        IRenderSettings settings = GameRenderSettings.Current;
        if (!S.TableLoaded)
        {
            S.RenderPipelines = settings.LoadPerformancePipelines();
            S.TableLoaded = S.RenderPipelines is not null;
        }
        RenderPathGate.Apply();

        if (S.RenderPipelines is not null)
        {
            RenderPipelineAsset? wanted = IsLocked ? S.RenderPipelines.LowTier
                : enabled ? S.RenderPipelines.Performance
                : S.RenderPipelines.Standard;
            if (wanted is not null && !ReferenceEquals(wanted, settings.CurrentPipeline))
            {
                settings.CurrentPipeline = wanted;
                GameRenderSettings.RefreshFullScreenEffect?.Invoke();
            }
        }
        settings.SetGlobalKeyword(ShaderKeyword, enabled);
    }
}
