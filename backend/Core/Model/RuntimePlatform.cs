namespace Bastionfray.Backend.Core.Model;

/// <summary>The platform the application runs on.</summary>
public enum RuntimePlatform
{
    Unknown = 0,
    Android = 1,
    IPhonePlayer = 2,
    LinuxPlayer = 3,
    WindowsPlayer = 4,
    OSXPlayer = 5,
}
