using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Core.Ports.Screens;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>
/// The update prompt on a canvas of its own, above the loading screen and every panel and outside
/// the screen director's stack, so nothing that closes panels closes it. Built on first show;
/// while it shows, taps do not reach the game world.
/// </summary>
public sealed class UpdatePrompt : IUpdatePrompt
{
    public const int SortingOrder = 1500;

    readonly ServiceRegistry m_Services;
    SceneObject? m_Canvas;
    UpdatePromptUI? m_Ui;
    IPopupInputBlock? m_Block;

    /// <param name="services">The world's services, where the world input's popup block is found.</param>
    public UpdatePrompt(ServiceRegistry services) => m_Services = services ?? throw new ArgumentNullException(nameof(services));

    public bool IsShowing => m_Canvas is { IsAlive: true, ActiveSelf: true } && m_Ui is { IsAlive: true };

    public bool IsRequired => IsShowing && m_Ui!.IsRequired;

    /// <summary>The card on screen, for a look at it; null while none is built.</summary>
    public UpdatePromptUI? Card => m_Ui is { IsAlive: true } ui ? ui : null;

    public void Show(bool required, Action onUpdate, Action onLater)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        ArgumentNullException.ThrowIfNull(onLater);
        UpdatePromptUI ui = Build();
        ui.Present(required || IsRequired, onUpdate, () =>
        {
            Hide();
            onLater();
        });
        if (m_Canvas!.ActiveSelf) return;
        m_Canvas.SetActive(true);
        m_Block = m_Services.Get<IPopupInputBlock>();
        m_Block?.PushUIInputBlockPopup();
    }

    public void CloseRecommended()
    {
        if (IsShowing && !IsRequired) Hide();
    }

    void Hide()
    {
        m_Canvas?.SetActive(false);
        m_Block?.PopUIInputBlockPopup();
        m_Block = null;
    }

    UpdatePromptUI Build()
    {
        if (m_Canvas is { IsAlive: true } && m_Ui is { IsAlive: true } built) return built;
        if (!Templates.IsRegistered(PopupTemplates.UpdatePrompt)) PopupTemplates.Register();
        Canvas canvas = Canvas.CreateRoot("UpdatePromptCanvas", SortingOrder);
        canvas.SceneObject.DontDestroyOnLoad();
        canvas.SceneObject.SetActive(false);
        SceneObject card = Templates.Instantiate(PopupTemplates.UpdatePrompt, canvas.Transform);
        card.SetActive(true);
        m_Canvas = canvas.SceneObject;
        m_Block = null;
        return m_Ui = card.GetComponent<UpdatePromptUI>()!;
    }
}
