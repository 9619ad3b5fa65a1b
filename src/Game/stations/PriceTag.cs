using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The layout of a shop's price entry: the goods icon on the left, the price on the right and the coin just
/// left of the price. A long price is drawn smaller, so a price of any length stays clear of the icon, and
/// the coin moves with the price's width.
/// </summary>
public static class PriceTag
{
    /// <summary>The entry's width, the icon's size and left margin, and the price's right margin (canvas units).</summary>
    public const float EntryWidth = 216f, IconSize = 64f, IconLeft = 8f, RightMargin = 6f;

    /// <summary>The coin's size and the gaps on either side of it.</summary>
    public const float CoinSize = 28f, Gap = 4f;

    /// <summary>The price's full font size, and the width of one digit in font sizes (the game's bold font).</summary>
    public const float FontSize = 56f, DigitWidth = 0.7f;

    /// <summary>The room between the icon and the right margin, for the coin and the price.</summary>
    public const float TextRoom = EntryWidth - IconLeft - IconSize - RightMargin - Gap;

    /// <summary>The font size that fits a price of <paramref name="characters"/> characters beside its coin.</summary>
    public static float FontFor(int characters)
    {
        int n = Math.Max(1, characters);
        float room = TextRoom - CoinSize - Gap;
        return MathF.Min(FontSize, room / (DigitWidth * n));
    }

    /// <summary>The width the price takes at its fitted size.</summary>
    public static float WidthOf(int characters) => DigitWidth * FontFor(characters) * Math.Max(1, characters);

    /// <summary>Sizes the price to its length and puts the coin just left of it.</summary>
    public static void Fit(UiText text, UiRect? coin)
    {
        int n = text.Text.Length;
        float font = FontFor(n);
        if (text.FontSize != font) text.FontSize = font;
        if (coin == null) return;
        var at = new Vector2(-(RightMargin + WidthOf(n) + Gap), 0f);
        if (coin.Offset != at) coin.Offset = at;
    }
}
