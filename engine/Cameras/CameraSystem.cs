/*
 * Keeps the camera lists of the current world and runs their per-frame update. Virtual cameras
 * enter through Register, brains add themselves to Brains when enabled, and ImpulseManager stores
 * shakes in Impulses. The order inside Layout matters: brains read the states that the virtual
 * cameras have just computed, and billboards need the poses that the brains have just set.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Cameras;

/// <summary>
/// Virtual cameras, brains and shakes of the world. After every LateUpdate (in the layout phase,
/// before the UI lays out) it updates the enabled virtual cameras, lets each brain pick and blend,
/// raises the camera-updated event and turns billboards to the cameras' final poses.
/// </summary>
internal sealed class CameraSystem : IEngineSystem
{
    public static CameraSystem Current => World.Current.GetOrAddSystem(() => new CameraSystem());

    public int Order => -500;

    public readonly List<VirtualCamera> VirtualCameras = new();
    public readonly List<CameraBrain> Brains = new();
    readonly LoopBuffer<VirtualCamera> _cameraLoop = new();
    readonly LoopBuffer<CameraBrain> _brainLoop = new();
    readonly LoopBuffer<Billboard> _billboardLoop = new();
    public readonly List<ActiveImpulse> Impulses = new();
    public bool ImpulsesIgnoreTimeScale;
    /// <summary>
    /// Advanced by each emitted impulse, which derives its oscillation phase from it.
    /// </summary>
    public int ImpulseSeed = 1;
    int _nextStamp = 1;

    public event Action<CameraBrain>? CameraUpdated;

    public void Register(VirtualCamera camera)
    {
        if (!VirtualCameras.Contains(camera)) VirtualCameras.Add(camera);
        // Stamped even when already listed, so registering again makes this camera win ties.
        Stamp(camera);
    }

    public void Unregister(VirtualCamera camera) => VirtualCameras.Remove(camera);

    public void Stamp(VirtualCamera camera) => camera.m_Stamp = _nextStamp++;

    public bool IsLive(VirtualCamera camera)
    {
        foreach (CameraBrain b in Brains)
            if (b.IsLive(camera)) return true;
        return false;
    }

    /// <summary>The enabled virtual camera with the highest priority; on a tie the latest stamped.</summary>
    public VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        foreach (VirtualCamera v in VirtualCameras)
        {
            if (!v.IsActiveAndEnabled) continue;
            // With equal priority 10, a camera stamped 7 beats one stamped 3, whatever their list
            // order.
            if (best is null || v.Priority > best.Priority || (v.Priority == best.Priority && v.m_Stamp > best.m_Stamp)) best = v;
        }
        return best;
    }

    public void Layout()
    {
        FrameClock clock = World.Current.Time;
        float scaled = clock.DeltaTime, unscaled = clock.UnscaledDeltaTime;
        // A snapshot is walked so that a change to the registered list during the loop does not
        // break the enumeration. A camera that throws is logged and the rest still update.
        using (LoopBuffer<VirtualCamera>.Snapshot cameras = _cameraLoop.Take(VirtualCameras))
            foreach (VirtualCamera v in cameras.Items)
            {
                try { v.UpdateState(scaled); }
                catch (Exception e) { Log.Exception(e, $"Virtual camera '{v.Name}'"); }
            }
        // Chosen once, after the states are updated, so the brains all work towards the same
        // camera; null leaves their transforms where they are.
        VirtualCamera? best = Best();
        using (LoopBuffer<CameraBrain>.Snapshot brains = _brainLoop.Take(Brains))
            foreach (CameraBrain brain in brains.Items)
            {
                try { brain.UpdateBrain(best, scaled, unscaled); }
                catch (Exception e) { Log.Exception(e, $"Camera brain '{brain.Name}'"); }
                // Outside the try, so handlers are called even when this brain's update threw.
                RaiseUpdated(brain);
            }
        using (LoopBuffer<Billboard>.Snapshot billboards = _billboardLoop.Take(RenderSystem.Current.Billboards))
            foreach (Billboard b in billboards.Items)
            {
                try { b.Align(); }
                catch (Exception e) { Log.Exception(e, $"Billboard '{b.Name}'"); }
            }
    }

    void RaiseUpdated(CameraBrain brain)
    {
        Action<CameraBrain>? handlers = CameraUpdated;
        if (handlers is null) return;
        // Handlers are invoked one by one, so an exception in one is logged and the others still
        // run.
        foreach (Action<CameraBrain> h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(brain); }
            catch (Exception e) { Log.Exception(e, "CameraBrain.CameraUpdated handler"); }
        }
    }
}
