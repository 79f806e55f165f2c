using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>
/// The update prompt's card: the message and "Update", plus "Later" while the update is only
/// recommended. The buttons report to whoever showed the prompt; closing is theirs to decide.
/// </summary>
public sealed class UpdatePromptUI : Behaviour
{
    public const string RecommendedTerm = "Phrases/UpdateAvailable";
    public const string RecommendedFallback = "A new version is available.";
    public const string RequiredTerm = "Phrases/UpdateRequired";
    public const string RequiredFallback = "A new version is required to keep playing. Please update the game.";

    public LocalizedLabel? Message;
    public RectTransform? UpdateButton;
    public SceneObject? LaterButton;

    [NoClone] Action? _onUpdate;
    [NoClone] Action? _onLater;

    public bool IsRequired { get; private set; }

    protected override void Awake()
    {
        UIPanel.FindDescendant(SceneObject, "BTN_Update")?.GetComponent<Button>()?.OnClick.AddListener(PressUpdate);
        UIPanel.FindDescendant(SceneObject, "BTN_Later")?.GetComponent<Button>()?.OnClick.AddListener(PressLater);
    }

    public void Present(bool required, Action onUpdate, Action onLater)
    {
        IsRequired = required;
        _onUpdate = onUpdate;
        _onLater = onLater;
        if (Message is not null)
        {
            Message.Fallback = required ? RequiredFallback : RecommendedFallback;
            Message.Term = required ? RequiredTerm : RecommendedTerm;
        }
        LaterButton?.SetActive(!required);
        // Alone, "Update" takes the middle; beside "Later", the left.
        if (UpdateButton is not null) UpdateButton.AnchoredPosition = UpdateButton.AnchoredPosition with { X = required ? 0f : -200f };
    }

    public void PressUpdate() => _onUpdate?.Invoke();

    public void PressLater()
    {
        if (!IsRequired) _onLater?.Invoke();
    }
}
