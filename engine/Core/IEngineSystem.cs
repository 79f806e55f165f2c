namespace Bastionfray.Engine.Core;

/// <summary>
/// An engine module hooked into the frame loop (input, physics, UI, drawing, sound). Systems run
/// in ascending <see cref="Order"/> within each phase. A frame goes:
/// frame start (input fixed) → queued main-thread work → fixed steps (FixedUpdate, then
/// <see cref="FixedStep"/>) → <see cref="PointerEvents"/> → Start → Update → routines →
/// LateUpdate → <see cref="Layout"/> → <see cref="Draw"/> (windowed only) → end-of-frame routines → <see cref="FrameEnd"/>.
/// </summary>
public interface IEngineSystem
{
    int Order => 0;
    void FrameStart() { }
    void FixedStep() { }
    void PointerEvents() { }
    void Layout() { }
    void Draw() { }
    void FrameEnd() { }
    void Shutdown() { }
}
