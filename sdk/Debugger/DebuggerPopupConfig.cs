/*
 * Carries the texts, switches and callbacks of one popup. Debugger reads the texts and switches
 * while building the panel, but the callbacks only on a click, after the popup has closed; either
 * may be null.
 */
namespace Bastionfray.Sdk.Debugger;

/// <summary>What a debugger popup shows and what its two buttons do.</summary>
public sealed class DebuggerPopupConfig
{
    public const string ZeroId = "00000000-0000-0000-0000-000000000000";

    public string title = "Warning";
    public string? message;
    public bool showCancelButton = true;
    public string cancelText = "Cancel";
    public Action? cancelCallback;
    public bool showConfirmButton = true;
    public string confirmText = "Confirm";
    public Action? confirmCallback;
    public bool showIdfv;
    public string idfv = ZeroId;
    public bool showIdfa;
    public string idfa = ZeroId;
}
