using System.Globalization;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Game.Meta.Shop.Purchases;

// Price labels from the store's price of a product.
public sealed partial class IAPManager
{
    public static readonly IReadOnlySet<string> NoDecimalCurrencies = new HashSet<string>(StringComparer.Ordinal)
    {
        "BIF", "CLP", "DJF", "GNF", "JPY", "KMF", "KRW", "MGA", "PYG", "RWF", "UGX", "VND", "VUV", "XAF", "XOF", "XPF",
    };

    /// <summary>Writes the product's price into a label; "-" when offline or the store does not offer it.</summary>
    public void SetPrice(string productId, Label? label, float multiplier)
    {
        if (label is null) return;
        label.Text = GetPriceText(productId, multiplier);
    }

    public string GetPriceText(string productId, float multiplier)
    {
        if (m_Connectivity.Value is { State: not ConnectivityState.Connected } || GetDevozoProduct(productId) is not { IsAvailable: true } product)
            return "-";
        if (Mathx.Approximately(multiplier, 1f) && !string.IsNullOrWhiteSpace(product.LocalizedPriceInfo?.formattedPrice))
            return product.LocalizedPriceInfo!.formattedPrice;
        string amount = RoundCurrency(CurrentPriceValue(productId) * (decimal)multiplier, productId);
        if (USE_CURRENCY_STRING) return amount + " <size=90%>" + GetCurrencyCode(productId, "") + "</size>";
        string symbol = GetCurrencySymbol(productId);
        return IsSymbolBeforeAmount(productId) ? "<size=80%>" + symbol + " <space=-0.2e></size>" + amount : amount + "<size=90%><space=-0.2e> " + symbol + " </size>";
    }

    public decimal CurrentPriceValue(string productId) =>
        GetDevozoProduct(productId)?.LocalizedPriceInfo is { } price ? (decimal)price.price : 0m;

    public string RoundCurrency(decimal value, string productId)
    {
        NumberFormatInfo format = (NumberFormatInfo)CultureInfo.CurrentCulture.NumberFormat.Clone();
        if (GetDevozoProduct(productId)?.LocalizedPriceInfo is { } price && !HasDecimalPlaces(price.isoCurrencyCode))
            return decimal.Truncate(value).ToString("F0", format);
        return value.ToString("F2", format);
    }

    public static bool HasDecimalPlaces(string? code) => string.IsNullOrEmpty(code) || !NoDecimalCurrencies.Contains(code.ToUpperInvariant());

    public string GetCurrencyCode(string productId, string fallback)
    {
        string? code = GetDevozoProduct(productId)?.LocalizedPriceInfo is { } price ? price.isoCurrencyCode : fallback;
        return string.IsNullOrWhiteSpace(code) ? "" : code.Trim().ToUpperInvariant();
    }

    public string GetCurrencySymbol(string productId)
    {
        if (USE_CURRENCY_STRING) return GetCurrencyCode(productId, "");
        if (GetDevozoProduct(productId) is not { } product) return "";
        string fromText = GetCurrencySymbolFromLocalizedPrice(product.LocalizedPriceInfo?.formattedPrice);
        return fromText.Length > 0 ? fromText : GetCurrencySymbolForCode(product.LocalizedPriceInfo?.isoCurrencyCode);
    }

    public bool IsSymbolBeforeAmount(string productId)
    {
        if (USE_CURRENCY_STRING) return false;
        if (GetDevozoProduct(productId) is not { } product) return true;
        string symbol = GetCurrencySymbol(productId);
        string? text = product.LocalizedPriceInfo?.formattedPrice;
        return string.IsNullOrEmpty(symbol) || string.IsNullOrEmpty(text) || text.StartsWith(symbol, StringComparison.Ordinal);
    }

    /// <summary>The text before the first digit (or after the last one), without padding: "€ 4,99" and "4,99 €" give "€".</summary>
    public static string GetCurrencySymbolFromLocalizedPrice(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "";
        int first = -1, last = -1;
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsAsciiDigit(text[i])) continue;
            if (first < 0) first = i;
            last = i;
        }
        if (first < 0) return "";
        string before = TrimCurrencyPadding(text[..first]);
        return before.Length > 0 ? before : TrimCurrencyPadding(text[(last + 1)..]);
    }

    public static string TrimCurrencyPadding(string text)
    {
        int start = 0, end = text.Length;
        while (start < end && IsCurrencyPadding(text[start])) start++;
        while (end > start && IsCurrencyPadding(text[end - 1])) end--;
        return text[start..end];
    }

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
            if (string.Equals(region.ISOCurrencySymbol, upper, StringComparison.OrdinalIgnoreCase)) return region.CurrencySymbol;
        }
        return upper;
    }
}
