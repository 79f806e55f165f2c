using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Rewards;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>A message with one claim button; whoever opens it hands it the claim action, and may show
/// what the claim gives below the message.</summary>
public sealed class MessagePopupUI : UIPanel
{
    public Label? MessageText;
    public Label? ContentsText;
    [NoClone] Action? _claimAction;
    [NoClone] RewardSet? _contents;

    /// <summary>A claim is running or has run and is not yet released.</summary>
    public bool IsClaimPending { get; private set; }

    protected override void Awake() => WireButton("BTN_Claim", ClaimMessage);

    protected override void OnEnable() => LocaHelper.Store.CurrentLanguageChanged += WriteContents;

    protected override void OnDisable() => LocaHelper.Store.CurrentLanguageChanged -= WriteContents;

    /// <summary>Argument 0 carries the text and, as its value, the claim action.</summary>
    public void InitPopUp(EventArg[] eventArgs)
    {
        _claimAction = null;
        IsClaimPending = false;
        ShowContents(null);
        if (eventArgs is { Length: > 0 } && eventArgs[0] is EventArgSpec<Action> { value: { } action } arg)
        {
            if (MessageText is not null) MessageText.Text = arg.valueString ?? "";
            _claimAction = action;
            return;
        }
        Log.Error("Message popup requires a claim action at event argument 0. " + SceneObject.Name);
    }

    /// <summary>Shows what the claim gives ("+50 gems, +3 Voltrin cards"); none hides the line.</summary>
    public void ShowContents(RewardSet? contents)
    {
        _contents = contents;
        WriteContents();
    }

    void WriteContents()
    {
        if (ContentsText is null) return;
        var parts = new List<string>();
        if (_contents is { } set)
        {
            foreach (StandardReward item in set.items) parts.Add(GrantNotice.Amount(item.Type, item.Amount));
            foreach (HeroReward hero in set.heroes) parts.Add(GrantNotice.HeroCards(hero.HeroType, hero.Amount));
        }
        ContentsText.Text = parts.Count == 0 ? "" : "+" + string.Join(", +", parts);
        ContentsText.SceneObject.SetActive(parts.Count > 0);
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
