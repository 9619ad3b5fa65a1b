using TimberYard.Engine.Desktop.Ui;
using Xunit;

namespace TimberYard.Desktop.Tests;

public sealed class UiBatchOrderTests
{
    private static UiBatchItem Box(uint texture, float x, float y, float w, float h) => new(texture, x, y, x + w, y + h);

    private static int[] Order(params UiBatchItem[] items)
    {
        var order = new int[items.Length];
        UiBatchOrder.Order(items, order, new long[items.Length]);
        return order;
    }

    private static int Changes(UiBatchItem[] items, int[] order)
    {
        int changes = 0;
        uint last = 0;
        foreach (int i in order)
            if (items[i].Texture != last) { changes++; last = items[i].Texture; }
        return changes;
    }

    private static readonly (string name, UiBatchItem[] items, int[] expected)[] Cases =
    {
        // Two labels side by side, each a panel (texture 1) with its text (texture 2) on it: both panels, then both texts.
        ("apart", new[] { Box(1, 0, 0, 100, 40), Box(2, 10, 10, 80, 20), Box(1, 200, 0, 100, 40), Box(2, 210, 10, 80, 20) }, new[] { 0, 2, 1, 3 }),
        // A panel, a text on it, and a second panel over the text: the second panel stays over the text.
        ("stacked", new[] { Box(1, 0, 0, 100, 40), Box(2, 10, 10, 80, 20), Box(1, 50, 5, 100, 40) }, new[] { 0, 1, 2 }),
        // Boxes that only touch, or lie less than a pixel apart, keep their order.
        ("touching", new[] { Box(2, 0, 0, 10, 10), Box(1, 10, 0, 10, 10), Box(2, 20.5f, 0, 10, 10) }, new[] { 0, 1, 2 }),
        // Overlapping items of one texture stay in their order within their group.
        ("one texture", new[] { Box(3, 0, 0, 50, 50), Box(4, 300, 0, 10, 10), Box(3, 20, 20, 50, 50), Box(4, 320, 0, 10, 10) }, new[] { 0, 2, 1, 3 }),
    };

    [Fact]
    public void Items_that_share_no_pixel_are_grouped_by_texture()
    {
        foreach (var (name, items, expected) in Cases)
            Assert.True(expected.SequenceEqual(Order(items)), $"{name}: {string.Join(", ", Order(items))}");
    }

    [Fact]
    public void Every_overlapping_pair_keeps_its_order_and_the_texture_changes_never_grow()
    {
        var random = new Random(21);
        for (int round = 0; round < 300; round++)
        {
            var items = new UiBatchItem[random.Next(1, 60)];
            for (int i = 0; i < items.Length; i++)
                items[i] = Box((uint)random.Next(1, 5), random.Next(0, 500), random.Next(0, 900), random.Next(1, 120), random.Next(1, 60));
            var order = Order(items);
            Assert.Equal(Enumerable.Range(0, items.Length), order.Order());
            var place = new int[items.Length];
            for (int k = 0; k < order.Length; k++) place[order[k]] = k;
            for (int i = 0; i < items.Length; i++)
                for (int j = i + 1; j < items.Length; j++)
                    if (items[i].Near(items[j])) Assert.True(place[i] < place[j], $"round {round}: items {i} and {j} overlap and were swapped");
            Assert.True(Changes(items, order) <= Changes(items, Enumerable.Range(0, items.Length).ToArray()));
        }
    }
}
