/*
 * Mirrors the ErrorText of the SavingIndicator on the same object in a red banner along the top of
 * the screen. Awake builds the banner hidden, and LateUpdate then polls the text and touches the
 * banner only when it differs from _shown. Without an indicator the banner stays hidden.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Meta.Startup;

/// <summary>The saving indicator's error state on screen: a banner at the top while writes of the save fail.</summary>
public sealed class SavingIndicatorView : Behaviour
{
    const int SortingOrder = 950;

    [NoClone] SavingIndicator? _indicator;
    [NoClone] SceneObject? _banner;
    [NoClone] Label? _text;
    /// <summary>
    /// Starts null to match the banner Awake hides, so frames without an error change nothing.
    /// </summary>
    [NoClone] string? _shown;

    protected override void Awake()
    {
        _indicator = GetComponent<SavingIndicator>();
        Canvas canvas = Canvas.CreateRoot("SavingIndicatorCanvas", SortingOrder, parent: Transform);
        RectTransform banner = RectTransform.Create("Banner", canvas.Transform);
        // The anchors span the top edge and the pivot sits on it, so the banner adds 0 to the full
        // width and hangs 220 units down.
        banner.AnchorMin = new Vector2(0f, 1f);
        banner.AnchorMax = new Vector2(1f, 1f);
        banner.Pivot = new Vector2(0.5f, 1f);
        banner.SizeDelta = new Vector2(0f, 220f);
        UiImage background = banner.SceneObject.AddComponent<UiImage>();
        background.Color = Color.FromBytes(150, 30, 30);
        background.RaycastTarget = false;

        RectTransform textRect = RectTransform.Create("Text", banner.Transform);
        textRect.Stretch();
        _text = textRect.SceneObject.AddComponent<Label>();
        _text.FontSize = 40f;
        _text.Color = Color.White;
        _text.Alignment = Alignment.MiddleCenter;
        _text.WordWrap = true;
        _text.RaycastTarget = false;
        _banner = banner.SceneObject;
        _banner.SetActive(false);
    }

    /// <summary>The text on screen, or null while the banner is hidden.</summary>
    public string? ShownText => _banner is { ActiveSelf: true } ? _text?.Text : null;

    protected override void LateUpdate()
    {
        string? error = _indicator?.ErrorText;
        // Comparing the text, not just its presence, also catches a switch from the disk-full
        // notice to the refused one, and keeps the log to one line per change.
        if (error == _shown) return;
        _shown = error;
        _banner!.SetActive(error is not null);
        if (error is not null) _text!.Text = error;
        Log.Info(error is null ? "Saving banner hidden." : "Saving banner shown: " + error.Replace('\n', ' '));
    }
}
