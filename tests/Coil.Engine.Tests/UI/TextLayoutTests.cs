using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>Every character half a font size wide, a space a quarter: at size 10 a letter is 5 units.</summary>
    private sealed class HalfWidth : IGlyphMetrics
    {
        public float Advance(int codepoint) => codepoint == ' ' ? 0.25f : 0.5f;
    }

    /// <summary>
    /// Start and Length index into the source text. Trailing spaces are trimmed, so the comparison
    /// holds whether or not a line's range includes the space it broke at.
    /// </summary>
    private static string[] Lines(TextLayout layout, string text) =>
        layout.Lines.Select(l => text.Substring(l.Start, l.Length).TrimEnd(' ')).ToArray();

    [Theory]
    [InlineData("one two three", 40f, true, new[] { "one two", "three" })]
    [InlineData("one two three", 1000f, true, new[] { "one two three" })]
    [InlineData("one two three", 40f, false, new[] { "one two three" })]
    // a word wider than the box is cut between letters
    [InlineData("abcdefghij", 25f, true, new[] { "abcde", "fghij" })]
    [InlineData("first\nsecond line", 1000f, true, new[] { "first", "second line" })]
    [InlineData("Снежное поле", 40f, true, new[] { "Снежное", "поле" })]
    [InlineData("", 40f, true, new[] { "" })]
    // Japanese has no spaces: a line may end between any two characters, but not before a full stop
    // or a long vowel mark, nor after an opening bracket, and a Latin word in it stays whole.
    [InlineData("あいうえ。かき", 20f, true, new[] { "あいう", "え。かき" })]
    [InlineData("ゲームWASDです", 25f, true, new[] { "ゲーム", "WASDで", "す" })]
    [InlineData("あいう「えお」", 20f, true, new[] { "あいう", "「えお」" })]
    [InlineData("あいうえおかきくけこ", 25f, true, new[] { "あいうえお", "かきくけこ" })]
    public void Text_breaks_at_line_breaks_and_with_wrapping_at_the_last_space_that_fits(string text, float width, bool wrap, string[] expected)
    {
        // At size 10, "one two" takes 6 × 5 + 2.5 = 32.5 of the 40 units, and " three" would bring
        // it to 60. "abcde" is exactly 25 wide and still fits in 25. A line is 10 × 1.2 = 12 high,
        // and empty text counts as one line.
        var layout = new TextLayout();
        layout.Build(text, 10f, 1.2f, width, 1000f, wrap, shrink: false, 10f, new HalfWidth());

        Assert.Equal(expected, Lines(layout, text));
        Assert.Equal(expected.Length * 12f, layout.Height, 3);
    }

    [Fact]
    public void Line_widths_leave_out_trailing_spaces_so_centred_lines_stay_centred()
    {
        var layout = new TextLayout();
        layout.Build("ab   cd", 10f, 1f, 12f, 100f, wrap: true, shrink: false, 1f, new HalfWidth());

        Assert.Equal(["ab", "cd"], Lines(layout, "ab   cd"));
        Assert.All(layout.Lines, l => Assert.Equal(10f, l.Width, 3));
    }

    [Fact]
    public void Shrinking_steps_the_size_down_until_the_text_fits_but_not_below_the_minimum()
    {
        var layout = new TextLayout();
        var metrics = new HalfWidth();
        layout.Build("Выберите уровень", 40f, 1f, 200f, 45f, wrap: false, shrink: true, 8f, metrics);
        Assert.True(layout.FontSize < 40f);
        Assert.True(layout.Width <= 200f + 0.01f);
        // Not much smaller than it needed to be.
        Assert.True(layout.FontSize > 200f / (15 * 0.5f + 0.25f) * 0.9f);

        // A width of 20 would need a size of about 2.6, so the minimum of 8 wins and the text
        // stays wider than its box.
        layout.Build("Выберите уровень", 40f, 1f, 20f, 45f, wrap: false, shrink: true, 8f, metrics);
        Assert.Equal(8f, layout.FontSize);
    }
}
