namespace Bastionfray.Game;

/// <summary>The shop page, scrolled to the offers of a currency.</summary>
public interface IShopScroll
{
    void ScrollToRessource(int resource);
}
