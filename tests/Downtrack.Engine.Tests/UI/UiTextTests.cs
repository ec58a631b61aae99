/*
 * Checks that a text element shows whichever was set last, a number or a text.
 */
using Downtrack.Engine;

namespace Downtrack.Engine.Tests.UI;

public class UiTextTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(1250, "1250")]
    [InlineData(-300, "-300")]
    [InlineData(int.MinValue, "-2147483648")]
    public void A_number_reads_as_its_decimal_text(int value, string expected)
    {
        // Starts with a text, so the number has to replace it.
        var text = new UiText { Text = "was" };
        text.SetNumber(value);
        Assert.Equal(expected, text.Text);
    }

    [Fact]
    public void The_last_of_a_number_and_a_text_wins_and_an_unchanged_number_keeps_its_string()
    {
        var text = new UiText();
        text.SetNumber(41);
        text.SetNumber(42);
        var first = text.Text;
        Assert.Equal("42", first);
        text.SetNumber(42);
        Assert.Same(first, text.Text);

        text.Text = "Paused";
        Assert.Equal("Paused", text.Text);
        // 42 was also the last number set, but the text in between means it must be written again
        // and not skipped as unchanged.
        text.SetNumber(42);
        Assert.Equal("42", text.Text);
        text.Text = null!;
        Assert.Equal("", text.Text);
    }
}
