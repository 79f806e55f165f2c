/*
 * Builds the price label of a product from the store's record, which is asked for afresh on each
 * call, so nothing is cached here. GetPriceText returns the store's own text for an unscaled
 * price; otherwise it scales the numeric price, formats it by currency and joins it with a code or
 * symbol. The symbol is cut out of the store's formatted text where possible and looked up by
 * currency code otherwise. The same text decides on which side of the amount the symbol stands.
 */
using System.Globalization;
using Bastionfray.Engine.Maths;
using Bastionfray.Sdk;
using Bastionfray.Sdk.Store;

namespace Bastionfray.Game.Meta.Shop.Purchases;

/// <summary>
/// Price labels from the store's price of a product: its own formatted price where the store gives one,
/// otherwise the amount in the device's culture with the currency's code or symbol, and "-" while the
/// game is offline or the store does not offer the product.
/// </summary>
/// <param name="product">The store's record of a product, null when it has none.</param>
/// <param name="online">The device is connected.</param>
/// <param name="currencyCodes">Labels show the currency's code rather than its symbol.</param>
public sealed class StorePrices(Func<string, ProductReceivedInfo?> product, Func<bool> online, Func<bool> currencyCodes)
{
    /// <summary>
    /// Codes are held in upper case and compared exactly, so a lookup has to upper-case its code
    /// first, as HasDecimalPlaces does.
    /// </summary>
    public static readonly IReadOnlySet<string> NoDecimalCurrencies = new HashSet<string>(StringComparer.Ordinal)
    {
        "BIF", "CLP", "DJF", "GNF", "JPY", "KMF", "KRW", "MGA", "PYG", "RWF", "UGX", "VND", "VUV", "XAF", "XOF", "XPF",
    };

    public string GetPriceText(string productId, float multiplier)
    {
        if (!online() || product(productId) is not { IsAvailable: true } offered)
            return "-";
        // The store's text states the price for a multiplier of 1, so any other multiplier has to
        // be computed: 4.99 at 2 becomes 9.98.
        if (Mathx.Approximately(multiplier, 1f) && !string.IsNullOrWhiteSpace(offered.LocalizedPriceInfo?.formattedPrice))
            return offered.LocalizedPriceInfo!.formattedPrice;
        string amount = RoundCurrency(CurrentPriceValue(productId) * (decimal)multiplier, productId);
        if (currencyCodes()) return amount + " <size=90%>" + GetCurrencyCode(productId, "") + "</size>";
        string symbol = GetCurrencySymbol(productId);
        return IsSymbolBeforeAmount(productId) ? "<size=80%>" + symbol + " <space=-0.2e></size>" + amount : amount + "<size=90%><space=-0.2e> " + symbol + " </size>";
    }

    /// <summary>
    /// Gives 0 when the store has no record or no price, which a caller cannot tell from a free
    /// product.
    /// </summary>
    public decimal CurrentPriceValue(string productId) =>
        product(productId)?.LocalizedPriceInfo is { } price ? (decimal)price.price : 0m;

    public string RoundCurrency(decimal value, string productId)
    {
        NumberFormatInfo format = (NumberFormatInfo)CultureInfo.CurrentCulture.NumberFormat.Clone();
        // Truncates first because "F0" alone would round: 1250.9 in JPY shows as 1250, not 1251.
        // Without a price record the two-decimal form below applies.
        if (product(productId)?.LocalizedPriceInfo is { } price && !HasDecimalPlaces(price.isoCurrencyCode))
            return decimal.Truncate(value).ToString("F0", format);
        return value.ToString("F2", format);
    }

    /// <summary>
    /// A missing code counts as a currency with decimals.
    /// </summary>
    public static bool HasDecimalPlaces(string? code) => string.IsNullOrEmpty(code) || !NoDecimalCurrencies.Contains(code.ToUpperInvariant());

    public string GetCurrencyCode(string productId, string fallback)
    {
        // The fallback stands in only for a missing price record; a record whose code is blank
        // gives an empty string instead.
        string? code = product(productId)?.LocalizedPriceInfo is { } price ? price.isoCurrencyCode : fallback;
        return string.IsNullOrWhiteSpace(code) ? "" : code.Trim().ToUpperInvariant();
    }

    public string GetCurrencySymbol(string productId)
    {
        if (currencyCodes()) return GetCurrencyCode(productId, "");
        if (product(productId) is not { } known) return "";
        // The store's text is tried first, so the symbol found is normally one that
        // IsSymbolBeforeAmount can find again in that text.
        string fromText = GetCurrencySymbolFromLocalizedPrice(known.LocalizedPriceInfo?.formattedPrice);
        return fromText.Length > 0 ? fromText : GetCurrencySymbolForCode(known.LocalizedPriceInfo?.isoCurrencyCode);
    }

    /// <summary>
    /// Compares the start of the store's text with the symbol: "€ 4,99" gives true, "4,99 €" false.
    /// With no record, symbol or text to judge by, the symbol goes in front; codes go behind.
    /// </summary>
    public bool IsSymbolBeforeAmount(string productId)
    {
        if (currencyCodes()) return false;
        if (product(productId) is not { } known) return true;
        string symbol = GetCurrencySymbol(productId);
        string? text = known.LocalizedPriceInfo?.formattedPrice;
        return string.IsNullOrEmpty(symbol) || string.IsNullOrEmpty(text) || text.StartsWith(symbol, StringComparison.Ordinal);
    }

    /// <summary>The text before the first digit (or after the last one), without padding: "€ 4,99" and "4,99 €" give "€".</summary>
    public static string GetCurrencySymbolFromLocalizedPrice(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "";
        int first = -1, last = -1;
        for (int i = 0; i < text.Length; i++)
        {
            // Counts only 0 to 9. A price written in other digits finds none and returns empty,
            // which sends GetCurrencySymbol on to the currency code.
            if (!char.IsAsciiDigit(text[i])) continue;
            if (first < 0) first = i;
            last = i;
        }
        if (first < 0) return "";
        string before = TrimCurrencyPadding(text[..first]);
        // In "4,99 €" the first digit is at 0 and the last at 3, so nothing stands before and " €"
        // after is trimmed to "€".
        return before.Length > 0 ? before : TrimCurrencyPadding(text[(last + 1)..]);
    }

    public static string TrimCurrencyPadding(string text)
    {
        int start = 0, end = text.Length;
        while (start < end && IsCurrencyPadding(text[start])) start++;
        while (end > start && IsCurrencyPadding(text[end - 1])) end--;
        return text[start..end];
    }

    /// <summary>
    /// Format characters are invisible marks, such as those for text direction, that IsWhiteSpace
    /// does not match; left in, one could pass for a symbol.
    /// </summary>
    public static bool IsCurrencyPadding(char c) => char.IsWhiteSpace(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format;

    public static string GetCurrencySymbolForCode(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return "";
        string upper = code.Trim().ToUpperInvariant();
        foreach (CultureInfo culture in CultureInfo.GetCultures(CultureTypes.SpecificCultures))
        {
            RegionInfo region;
            try { region = new RegionInfo(culture.Name); }
            catch (ArgumentException) { continue; }
            // The first culture listed with this currency decides, so a currency shared by several
            // regions gets that region's symbol.
            if (string.Equals(region.ISOCurrencySymbol, upper, StringComparison.OrdinalIgnoreCase)) return region.CurrencySymbol;
        }
        // An unmatched code serves as its own symbol.
        return upper;
    }
}
