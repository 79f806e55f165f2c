using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Events;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>A message with one claim button; whoever opens it hands it the claim action.</summary>
public sealed class MessagePopupUI : UIPanel
{
    public Label? MessageText;
    [NoClone] Action? _claimAction;

    /// <summary>A claim is running or has run and is not yet released.</summary>
    public bool IsClaimPending { get; private set; }

    protected override void Awake() => WireButton("BTN_Claim", ClaimMessage);

    /// <summary>Argument 0 carries the text and, as its value, the claim action.</summary>
    public void InitPopUp(EventArg[] eventArgs)
    {
        _claimAction = null;
        IsClaimPending = false;
        if (eventArgs is { Length: > 0 } && eventArgs[0] is EventArgSpec<Action> { value: { } action } arg)
        {
            if (MessageText is not null) MessageText.Text = arg.valueString ?? "";
            _claimAction = action;
            return;
        }
        Log.Error("Message popup requires a claim action at event argument 0. " + SceneObject.Name);
    }

    public void ClaimMessage()
    {
        if (IsClaimPending || _claimAction is null) return;
        IsClaimPending = true;
        try { _claimAction(); }
        catch (Exception e)
        {
            IsClaimPending = false;
            Log.Exception(e, "Message popup claim");
        }
    }

    /// <summary>Releases the pending claim after the claim failed.</summary>
    public void AllowClaimRetry() => IsClaimPending = false;
}
