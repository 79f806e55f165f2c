namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>The shop page, scrolled to the offers of a currency.</summary>
public interface IShopScroll
{
    void ScrollToRessource(int resource);

    /// <summary>Shows the shop page and draws the eye to the forge pass premium card.</summary>
    void OpenForgePassShop();
}
