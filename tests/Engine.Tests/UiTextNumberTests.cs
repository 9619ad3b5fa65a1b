/*
 * Checks that UiText.SetNumber shows the right digits, reuses what it has instead of allocating,
 * and keeps that reuse from leaking into copies of the label. The tests go through SetNumber and
 * read Text back.
 */
using System.Globalization;
using TimberYard.Engine;
using Xunit;

namespace TimberYard.Engine.Tests;

/// <summary>A label's numbers: the same digits as the number's own text, no new text once a length has been shown, and copies that do not share it.</summary>
[Collection("Engine")]
public class UiTextNumberTests
{
    [Theory]
    [InlineData(0L)]
    [InlineData(7L)]
    [InlineData(1023L)]
    [InlineData(1024L)]
    [InlineData(45835L)]
    [InlineData(-7L)]
    [InlineData(-1024L)]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void A_number_reads_as_its_invariant_text(long value)
    {
        // long.MinValue is in the rows because it has no positive counterpart: negating it
        // overflows, so its digits cannot come from a plain sign flip.
        var text = new SceneObject("t").AddComponent<UiText>();
        text.SetNumber(value);
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), text.Text);
    }

    [Fact]
    public void Counting_through_numbers_of_a_shown_length_allocates_nothing()
    {
        var text = new SceneObject("t").AddComponent<UiText>();
        // These two calls are the warm-up: whatever a first five-digit and a first small number
        // cost is spent before the count is taken.
        text.SetNumber(10_000);
        text.SetNumber(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int v = 10_000; v < 20_000; v++) text.SetNumber(v);
        // Only 5 was shown among these, so numbers below 1024 must come without allocation even at
        // lengths this label has not had yet.
        for (int v = 0; v < 1024; v++) text.SetNumber(v);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("1023", text.Text);
        text.SetNumber(19_999);
        Assert.Equal("19999", text.Text);
    }

    [Fact]
    public void A_set_text_and_a_copy_keep_their_own_text_when_the_number_changes()
    {
        var w = TestWorld.Create();
        var tpl = w.CreateObject("Label");
        var text = tpl.AddComponent<UiText>();
        text.SetNumber(12_345);
        var copy = w.Instantiate(tpl).GetComponent<UiText>()!;
        // Both labels show five digits, so a text shared between them and rewritten in place would
        // change the copy too. The copy's own change below tests the other direction.
        text.SetNumber(54_321);
        Assert.Equal("12345", copy.Text);
        Assert.Equal("54321", text.Text);
        copy.SetNumber(99_999);
        Assert.Equal("54321", text.Text);

        // "ready" is as long as 11111, so length alone cannot tell a set text from an earlier
        // number.
        text.Text = "ready";
        text.SetNumber(11_111);
        Assert.Equal("11111", text.Text);
    }
}
