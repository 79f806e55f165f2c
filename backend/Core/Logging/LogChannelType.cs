namespace Bastionfray.Backend.Core.Logging;

/// <summary>Which log adapters a category's lines reach.</summary>
[Flags]
public enum LogChannelType
{
    None = 0,
    Local = 1,
    Remote = 2,
    All = Local | Remote,
}
