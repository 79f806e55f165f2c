using Bastionfray.Engine.Input;

namespace Bastionfray.Engine.Devices;

/// <summary>
/// Sits between the input devices and the engine while a modal dialog shows: the dialog reads
/// the devices from <see cref="Captured"/>, and the rest of the game sees no pointer, no buttons,
/// no keys and no text.
/// </summary>
internal sealed class ModalInputGate(IInputBackend inner) : IInputBackend
{
    public IInputBackend Inner { get; } = inner;

    /// <summary>What the devices reported this frame.</summary>
    public RawInput Captured { get; } = new();

    public void Poll(RawInput state)
    {
        Inner.Poll(Captured);
        state.ClearFrameEvents();
        Array.Clear(state.MouseButtons);
        state.KeysDown.Clear();
        state.Fingers.Clear();
        state.HasPointer = false;
    }
}
