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

    readonly ServiceRegistry _services;
    SceneObject? _canvas;
    UpdatePromptUI? _ui;
    IPopupInputBlock? _block;

    /// <param name="services">The world's services, where the world input's popup block is found.</param>
    public UpdatePrompt(ServiceRegistry services) => _services = services ?? throw new ArgumentNullException(nameof(services));

    public bool IsShowing => _canvas is { IsAlive: true, ActiveSelf: true } && _ui is { IsAlive: true };

    public bool IsRequired => IsShowing && _ui!.IsRequired;

    /// <summary>The card on screen, for a look at it; null while none is built.</summary>
    public UpdatePromptUI? Card => _ui is { IsAlive: true } ui ? ui : null;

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
        if (_canvas!.ActiveSelf) return;
        _canvas.SetActive(true);
        _block = _services.Get<IPopupInputBlock>();
        _block?.PushUIInputBlockPopup();
    }

    public void CloseRecommended()
    {
        if (IsShowing && !IsRequired) Hide();
    }

    void Hide()
    {
        _canvas?.SetActive(false);
        _block?.PopUIInputBlockPopup();
        _block = null;
    }

    UpdatePromptUI Build()
    {
        if (_canvas is { IsAlive: true } && _ui is { IsAlive: true } built) return built;
        if (!Templates.IsRegistered(PopupTemplates.UpdatePrompt)) PopupTemplates.Register();
        Canvas canvas = Canvas.CreateRoot("UpdatePromptCanvas", SortingOrder);
        canvas.SceneObject.DontDestroyOnLoad();
        canvas.SceneObject.SetActive(false);
        SceneObject card = Templates.Instantiate(PopupTemplates.UpdatePrompt, canvas.Transform);
        card.SetActive(true);
        _canvas = canvas.SceneObject;
        _block = null;
        return _ui = card.GetComponent<UpdatePromptUI>()!;
    }
}
