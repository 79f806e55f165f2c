namespace Bastionfray.Game.CloudSave;

/// <summary>
/// Tells what waits for the cloud save of one world (the season pass and its screens) each time it
/// becomes usable for an account or stops being so. Each world keeps its own, so a cloud save of
/// another world in the same process is never heard here.
/// </summary>
public sealed class CloudSaveAvailability
{
    public event Action? Changed;

    internal void Announce() => Changed?.Invoke();
}
