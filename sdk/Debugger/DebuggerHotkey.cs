using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;

namespace Bastionfray.Sdk.Debugger;

/// <summary>Ctrl+D opens and closes the debugger, in a run that turned the developer keys on. Debug builds
/// add it; release builds have no way in.</summary>
public sealed class DebuggerHotkey : Behaviour
{
    public const string ObjectName = "SdkDebuggerHotkey";

    public static void Install()
    {
        var holder = new SceneObject(ObjectName) { IsHidden = true };
        holder.DontDestroyOnLoad();
        holder.AddComponent<DebuggerHotkey>();
    }

    protected override void Update()
    {
        bool control = Input.GetDeveloperKey(Key.LeftControl) || Input.GetDeveloperKey(Key.RightControl);
        if (control && Input.GetDeveloperKeyDown(Key.D)) Debugger.GetOrCreate().Toggle();
    }
}
