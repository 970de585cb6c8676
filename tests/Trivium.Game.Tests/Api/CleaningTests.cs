/*
 * Holds ApiManager.CleanAnswer to a slow, literal rule for decoding escapes in raw answer text.
 * Reference applies that rule one code at a time; fixed examples pin both to an expected text, and
 * random input then compares the two directly. A last theory covers ConvertString, which needs a
 * built game because it is called on the game's API manager.
 */
using System.Globalization;
using Trivium.Game.Api;

namespace Trivium.Game.Tests.Api;

public class CleaningTests
{
    /// <summary>The cleaning rule written out plainly: each escape from \u00a0 to \u00ff, in ascending order, over the whole text.</summary>
    private static string Reference(string text)
    {
        for (int cp = 0xA0; cp <= 0xFF; cp++)
        {
            var escape = "\\u00" + cp.ToString("x2", CultureInfo.InvariantCulture);
            text = text.Replace(escape, cp == 0xA0 ? "" : ((char)cp).ToString(), StringComparison.Ordinal);
        }
        return text;
    }

    [Theory]
    [InlineData("""{"s":"caf\u00e9"}""", """{"s":"café"}""")]
    [InlineData("""a\u00a0b""", "ab")]
    [InlineData("""\u00E9 \u00C0 \u00A0""", """\u00E9 \u00C0 \u00A0""")]
    [InlineData("""\u00a1\u00bf\u00ff\u00fe""", "¡¿ÿþ")]
    [InlineData("""\u0041 \u00e \u00 \u00e""", """\u0041 \u00e \u00 \u00e""")]
    [InlineData("""\\u00e9""", "\\é")]
    [InlineData("""\u00\u00a0e9""", "é")]
    [InlineData("""\u00\u00a0a0""", """\u00a0""")]
    [InlineData("""\u00\u00a0\u00a0a0x""", """\u00a0x""")]
    [InlineData("""\u00e\u00e9""", """\u00eé""")]
    [InlineData("", "")]
    [InlineData("no escapes at all", "no escapes at all")]
    public void Cleaning_gives_what_the_escape_by_escape_replacement_gives(string raw, string expected)
    {
        Assert.Equal(expected, Reference(raw));
        Assert.Equal(expected, ApiManager.CleanAnswer(raw));
    }

    [Fact]
    public void Cleaning_agrees_with_the_plain_rule_on_random_escape_soup()
    {
        // The fixed seed repeats the same texts on each run, and a failing text is printed as the
        // assertion message.
        var random = new Random(1234);
        string[] pieces = ["\\u00", "\\", "u", "0", "a", "a0", "e9", "E9", "ff", "f", "x", "\\u00a0", "\\u00e9", " "];
        for (int round = 0; round < 2000; round++)
        {
            var text = string.Concat(Enumerable.Range(0, random.Next(1, 12)).Select(_ => pieces[random.Next(pieces.Length)]));
            Assert.True(Reference(text) == ApiManager.CleanAnswer(text), text);
        }
    }

    [Theory]
    [InlineData("""http:\/\/host\/a.png""", "http://host/a.png")]
    [InlineData("""a\\b""", """a\\b""")]
    [InlineData("", "")]
    public void ConvertString_unescapes_slashes_only(string raw, string expected)
    {
        using var game = new GameBuilder().Quiet().Build();
        Assert.Equal(expected, game.Api.ConvertString(raw));
    }
}
