/*
 * Connects one sidebar badge to its offer: Initialize stores the owner and offer, binds the tap
 * and starts the countdown, and OpenPopup passes the offer back to the owner.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Meta.Shop.Offers;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Shop.Offers;

/// <summary>An offer's badge in the menu's sidebar: a tap opens its popup; its countdown runs to the offer's end.</summary>
public class SpecialOfferSidebarWidget : Behaviour
{
    public ResetTimerElement? timer;
    public Button? openButton;
    public Label? title;

    [NoClone] SpecialOfferSidebar? _controller;
    [NoClone] SpecialOfferBadge? _badge;

    public SpecialOfferBadge? Badge => _badge;

    public virtual void Initialize(SpecialOfferSidebar owner, SpecialOfferBadge shown)
    {
        _controller = owner;
        _badge = shown;
        // Parts that weren't assigned are looked up on the badge's own object, and a part still
        // missing is skipped.
        timer ??= GetComponent<ResetTimerElement>();
        openButton ??= GetComponent<Button>();
        if (openButton is not null)
        {
            // Removed first, so that initialising the badge again doesn't make one tap call
            // OpenPopup twice.
            openButton.OnClick.RemoveListener(OpenPopup);
            openButton.OnClick.AddListener(OpenPopup);
        }
        if (title is not null) OfferPopupTexts.ShowTitle(title, shown.OfferType);
        long end = shown.EndTick;
        // When the countdown ends the owner refreshes the pipeline, which can remove this badge.
        // An end tick of 0 or less starts no countdown and hides the timer's display instead.
        if (end > 0 && timer is not null) timer.InitTimer(end, owner.RefreshOfferPipeline);
        else timer?.Timer?.SceneObject.SetActive(false);
    }

    public void OpenPopup()
    {
        if (_badge is not null) _controller?.OpenPopup(_badge);
    }
}
