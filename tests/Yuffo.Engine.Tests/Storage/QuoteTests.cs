/*
 * Tests that Quote.Text makes untrusted text readable on one line: in quotes, with control and
 * direction characters as escapes, and cut to a limit. The last test holds the Logger to the same
 * escapes, though without the quotes.
 */
using Yuffo.Engine.Storage;

namespace Yuffo.Engine.Tests.Storage;

public sealed class QuoteTests
{
    [Theory]
    [InlineData("Bear", "'Bear'")]
    [InlineData("two\nlines\r\tand a bell\u0007", "'two\\nlines\\r\\tand a bell\\u0007'")]
    [InlineData("abc\u202edcba", "'abc\\u202edcba'")]
    [InlineData("\u2066isolate\u2069 \u200fmark", "'\\u2066isolate\\u2069 \\u200fmark'")]
    [InlineData("Zoë 🐶 C&C", "'Zoë 🐶 C&C'")]
    public void Control_and_direction_characters_are_shown_as_escapes(string text, string shown) =>
        Assert.Equal(shown, Quote.Text(text));

    /// <summary>
    /// The half pair is made at run time, because attribute arguments are stored as UTF-8, which
    /// cannot carry one.
    /// </summary>
    [Fact]
    public void Half_of_a_broken_pair_is_shown_as_an_escape() =>
        Assert.Equal("'lone \\ud800 half'", Quote.Text("lone " + (char)0xD800 + " half"));

    [Fact]
    public void Long_text_is_cut_without_splitting_a_pair()
    {
        Assert.Equal("'" + new string('x', 80) + "…'", Quote.Text(new string('x', 10_000)));
        string dogs = string.Concat(Enumerable.Repeat("🐶", 50));
        // Each dog takes two chars, so a limit of 5 falls inside the third; the cut moves back to
        // 4, leaving two whole dogs.
        Assert.Equal("'" + dogs[..4] + "…'", Quote.Text(dogs, 5));
    }

    [Fact]
    public void The_log_escapes_the_same_way()
    {
        var err = new StringWriter();
        using var log = new Logger(TextWriter.Null, err);
        log.Error("bad name \u202egnp.exe\n");
        Assert.Equal("bad name \\u202egnp.exe\\n" + Environment.NewLine, err.ToString());
    }
}
