using System.Numerics;
using Bastionfray.Engine.Core;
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

    [NoClone] SavingIndicator? m_Indicator;
    [NoClone] SceneObject? m_Banner;
    [NoClone] Label? m_Text;

    protected override void Awake()
    {
        m_Indicator = GetComponent<SavingIndicator>();
        Canvas canvas = Canvas.CreateRoot("SavingIndicatorCanvas", SortingOrder, parent: Transform);
        RectTransform banner = RectTransform.Create("Banner", canvas.Transform);
        banner.AnchorMin = new Vector2(0f, 1f);
        banner.AnchorMax = new Vector2(1f, 1f);
        banner.Pivot = new Vector2(0.5f, 1f);
        banner.SizeDelta = new Vector2(0f, 220f);
        UiImage background = banner.SceneObject.AddComponent<UiImage>();
        background.Color = Color.FromBytes(150, 30, 30);
        background.RaycastTarget = false;

        RectTransform textRect = RectTransform.Create("Text", banner.Transform);
        textRect.Stretch();
        m_Text = textRect.SceneObject.AddComponent<Label>();
        m_Text.FontSize = 40f;
        m_Text.Color = Color.White;
        m_Text.Alignment = Alignment.MiddleCenter;
        m_Text.WordWrap = true;
        m_Text.RaycastTarget = false;
        m_Banner = banner.SceneObject;
        m_Banner.SetActive(false);
    }

    /// <summary>The text on screen, or null while the banner is hidden.</summary>
    public string? ShownText => m_Banner is { ActiveSelf: true } ? m_Text?.Text : null;

    protected override void LateUpdate()
    {
        string? error = m_Indicator?.ErrorText;
        m_Banner!.SetActive(error is not null);
        if (error is not null) m_Text!.Text = error;
    }
}
