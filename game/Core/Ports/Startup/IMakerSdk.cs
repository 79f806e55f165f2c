namespace Bastionfray.Game.Core.Ports.Startup;

/// <summary>The maker's SDK: a callback added after it finished initialising is called at once.</summary>
public interface IMakerSdk
{
    void SubscribeOnInitFinishedEvent(Action<SdkInitResult> callback);
    void UnSubscribeOnInitFinishedEvent(Action<SdkInitResult> callback);
}
