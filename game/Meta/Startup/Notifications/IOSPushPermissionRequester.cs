using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Meta.Startup.Notifications;

/// <summary>The push permission prompt of the other phone system; the reminders' own permission goes
/// through <see cref="NotificationHandler.RequestPermission"/>, so there is nothing to ask here.</summary>
public sealed class IOSPushPermissionRequester : Behaviour
{
    public void AskForPushPermission()
    {
    }
}
