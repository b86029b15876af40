using System.Globalization;

namespace Tarung.Engine.Tests.Rendering;

/// <summary>The game's one font: which letters it draws as themselves, and what it draws for the rest.</summary>
public class GameFontTests
{
    // Letters this font leaves out of the blocks below: the deprecated ŉ, the digraph Ǆ (its
    // title- and lower-case forms are there), Ҟ and ҟ, and the Coptic letters kept in the Greek block.
    private static readonly int[] s_lacks = [0x0149, 0x01C4, 0x049E, 0x049F, .. Enumerable.Range(0x03E2, 14)];

    [Theory]
    [InlineData("Basic Latin", 0x0000, 0x007F)]
    [InlineData("Latin-1 Supplement", 0x0080, 0x00FF)]
    [InlineData("Latin Extended-A", 0x0100, 0x017F)]
    [InlineData("Latin Extended-B", 0x0180, 0x024F)]
    [InlineData("Latin Extended Additional", 0x1E00, 0x1EFF)]
    [InlineData("Greek and Coptic", 0x0370, 0x03FF)]
    [InlineData("Greek Extended", 0x1F00, 0x1FFF)]
    [InlineData("Cyrillic", 0x0400, 0x04FF)]
    public void Every_letter_of_the_block_is_drawn_as_itself(string block, int first, int last)
    {
        var font = GameFont.Shared;
        var missing = Enumerable.Range(first, last - first + 1)
            .Where(cp => CharUnicodeInfo.GetUnicodeCategory(cp) is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter
                or UnicodeCategory.TitlecaseLetter or UnicodeCategory.OtherLetter or UnicodeCategory.ModifierLetter)
            .Where(cp => !font.Has(cp) && !s_lacks.Contains(cp))
            .Select(cp => cp.ToString("X4", CultureInfo.InvariantCulture)).ToArray();
        Assert.True(missing.Length == 0, $"{block}: no glyph for {string.Join(" ", missing)}");
    }

    [Theory]
    [InlineData("Ağa Ωμέγα Жук", "Ağa Ωμέγα Жук")]
    [InlineData("a\u200Bb\u200Fc", "abc")]            // zero width space, right-to-left mark
    [InlineData("\u200E\u2060\uFEFF\u00AD", "")]      // left-to-right mark, word joiner, byte order mark, soft hyphen
    [InlineData("שלום", "□□□□")]                      // Hebrew: one box a letter
    [InlineData("مرحبا", "□□□□□")]
    [InlineData("漢字", "□□")]
    [InlineData("\U0001F600", "□")]                   // beyond the first plane: still one box
    [InlineData("a\n\u200Bb", "a\nb")]
    [InlineData("e\u0301", "e")]                      // a lone mark takes no room
    public void A_text_is_drawn_with_invisible_characters_left_out_and_a_box_for_each_letter_the_font_lacks(string text, string shown)
    {
        Assert.Equal(shown, TextMetrics.Shown(text));
        Assert.Equal(TextMetrics.Measure(shown, 24).X, TextMetrics.Measure(text, 24).X);
        Assert.DoesNotContain('?', TextMetrics.Shown(text));
    }

    [Fact]
    public void A_text_the_font_draws_whole_is_the_same_string()
    {
        const string name = "Player One";
        Assert.Same(name, TextMetrics.Shown(name));
    }

    [Fact]
    public void Sizes_scale_the_one_set_of_advances()
    {
        var at20 = TextMetrics.Measure("Ağa Жук", 20);
        var at40 = TextMetrics.Measure("Ağa Жук", 40);
        Assert.Equal(at20.X * 2, at40.X, 3);
        Assert.True(TextMetrics.Measure("W", 20).X > TextMetrics.Measure("i", 20).X, "the font is proportional");
    }
}
