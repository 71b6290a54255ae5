using System.Globalization;

namespace Hoopclash.Outside.Store;

/// <summary>Prices as the store writes them for a buyer: Turkish lira for Turkish ("₺39,99"), US dollars otherwise ("$0.99").</summary>
public static class StorePrices
{
    public static bool IsTurkish(string? language) => string.Equals(language, "tr", StringComparison.OrdinalIgnoreCase)
                                                      || language?.StartsWith("tr-", StringComparison.OrdinalIgnoreCase) == true;

    public static (decimal Price, string Currency, string Text) For(StoreProductConfig p, string? language)
    {
        if (IsTurkish(language)) return (p.PriceTry, "TRY", "₺" + Number(p.PriceTry, ".", ","));
        return (p.PriceUsd, "USD", "$" + Number(p.PriceUsd, ",", "."));
    }

    // Written by hand rather than by culture: the text must not depend on the host's culture data.
    private static string Number(decimal amount, string group, string point)
    {
        var whole = decimal.Truncate(amount);
        var cents = (int)Math.Round((amount - whole) * 100, MidpointRounding.AwayFromZero);
        var digits = whole.ToString("#,0", CultureInfo.InvariantCulture).Replace(",", group);
        return digits + point + cents.ToString("00", CultureInfo.InvariantCulture);
    }
}
