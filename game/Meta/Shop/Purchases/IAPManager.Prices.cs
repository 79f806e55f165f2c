/*
 * Serves price texts and currency facts for store products by forwarding to StorePrices. Calls
 * that need a product go through one instance, built on first use and then kept, while calls that
 * only examine a text, a character or a currency code go to static StorePrices methods and need no
 * manager. SetPrice is the variant that writes its result into a label.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Game.Meta.Shop.Purchases;

// Price labels, written by the store's prices.
public sealed partial class IAPManager
{
    [NoClone] StorePrices? _prices;

    /// <summary>
    /// The lambdas read the connectivity state and USE_CURRENCY_STRING whenever they are invoked,
    /// not when the object is built. A missing connectivity service counts as connected; only a
    /// service reporting another state counts as offline.
    /// </summary>
    StorePrices Prices => _prices ??= new StorePrices(GetDevozoProduct,
        () => _connectivity.Value is not { State: not ConnectivityState.Connected }, () => USE_CURRENCY_STRING);

    public static IReadOnlySet<string> NoDecimalCurrencies => StorePrices.NoDecimalCurrencies;

    /// <summary>Writes the product's price into a label; "-" when offline or the store does not offer it.</summary>
    public void SetPrice(string productId, Label? label, float multiplier)
    {
        // Without a label no price is looked up.
        if (label is not null) label.Text = GetPriceText(productId, multiplier);
    }

    public string GetPriceText(string productId, float multiplier) => Prices.GetPriceText(productId, multiplier);
    public decimal CurrentPriceValue(string productId) => Prices.CurrentPriceValue(productId);
    public string RoundCurrency(decimal value, string productId) => Prices.RoundCurrency(value, productId);
    public string GetCurrencyCode(string productId, string fallback) => Prices.GetCurrencyCode(productId, fallback);
    public string GetCurrencySymbol(string productId) => Prices.GetCurrencySymbol(productId);
    public bool IsSymbolBeforeAmount(string productId) => Prices.IsSymbolBeforeAmount(productId);
    public static bool HasDecimalPlaces(string? code) => StorePrices.HasDecimalPlaces(code);
    public static string GetCurrencySymbolFromLocalizedPrice(string? text) => StorePrices.GetCurrencySymbolFromLocalizedPrice(text);
    public static string TrimCurrencyPadding(string text) => StorePrices.TrimCurrencyPadding(text);
    public static bool IsCurrencyPadding(char c) => StorePrices.IsCurrencyPadding(c);
    public static string GetCurrencySymbolForCode(string? code) => StorePrices.GetCurrencySymbolForCode(code);
}
