/*
 * Checks how LanguageReader turns an XML table of texts into key lookups for one language. The
 * tests hand the table to the constructor as a string, then ask getString for keys or look at
 * XML_Strings and the captured log. Unusable input is expected to end in empty texts and log
 * lines, not in exceptions. The last test runs the shipped tables through the same reader and
 * compares their keys.
 */
using Trivium.Game.I18n;

namespace Trivium.Game.Tests.I18n;

public class LanguageReaderTests
{
    /// <summary>
    /// The raw string keeps \n in two_lines as a backslash and an n, while real_break holds a true
    /// line break. The common indentation is stripped, so the second line of real_break starts
    /// right at "two".
    /// </summary>
    private const string Table = """
        <?xml version="1.0" encoding="utf-8"?>
        <Anything>
          <Italian><string name="only_it">Ciao</string></Italian>
          <English>
            <string name="two_lines">first\nsecond</string>
            <string name="real_break">one
        two</string>
            <string name="markup">Hello <b>bold</b> world</string>
            <string>no key</string>
            <string name="Case">Upper</string>
            <string name="amp">A &amp; B</string>
          </English>
          <English><string name="later">ignored: only the first English element counts</string></English>
        </Anything>
        """;

    /// <summary>
    /// The two-character \n comes out as a line break, inner tags are dropped while their text
    /// stays, and a string without a name is found under the empty key. Keys are case-sensitive, so
    /// "case" does not find "Case".
    /// </summary>
    [Theory]
    [InlineData("two_lines", "first\nsecond")]
    [InlineData("real_break", "one\ntwo")]
    [InlineData("markup", "Hello bold world")]
    [InlineData("", "no key")]
    [InlineData("Case", "Upper")]
    [InlineData("case", "")]
    [InlineData("amp", "A & B")]
    [InlineData("only_it", "")]
    [InlineData("later", "")]
    public void Reads_the_first_matching_language_element(string key, string expected)
    {
        var log = new LogCapture();
        var reader = new LanguageReader(Table, "English", log.CreateLogger("t"));
        Assert.Equal(expected, reader.getString(key));
    }

    [Fact]
    public void Missing_key_logs_one_warning_per_lookup()
    {
        var log = new LogCapture();
        var reader = new LanguageReader(Table, "English", log.CreateLogger("t"));
        reader.getString("nope");
        reader.getString("nope");
        Assert.Equal(2, log.Texts.Count(t => t == "This string is not present in the XML file where you're reading: nope"));
    }

    [Fact]
    public void Missing_language_logs_the_error_line_and_gives_empty_texts()
    {
        var log = new LogCapture();
        var reader = new LanguageReader(Table, "German", log.CreateLogger("t"));
        Assert.Contains("The specified language does not exist: German", log.Texts);
        Assert.Empty(reader.XML_Strings);
        Assert.Equal("", reader.getString("two_lines"));
    }

    /// <summary>
    /// The second table breaks off after a complete entry for "a", yet "a" still reads as empty:
    /// nothing parsed before the error is kept.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<English><string name=\"a\">x</string>")]
    [InlineData("not xml at all")]
    public void Unreadable_table_gives_empty_texts_without_throwing(string xml)
    {
        var log = new LogCapture();
        var reader = new LanguageReader(xml, "English", log.CreateLogger("t"));
        Assert.Equal("", reader.getString("a"));
        Assert.Contains(log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error);
    }

    [Fact]
    public void Document_type_declarations_are_refused()
    {
        var secret = Path.GetTempFileName();
        File.WriteAllText(secret, "SECRET");
        try
        {
            // Entity x needs the temporary file and y needs none. Both texts must be empty, which
            // covers external and inline entities alike.
            var xml = $"""
                <?xml version="1.0"?>
                <!DOCTYPE r [ <!ENTITY x SYSTEM "file://{secret}"> <!ENTITY y "expanded"> ]>
                <r><English><string name="a">&x;</string><string name="b">&y;</string></English></r>
                """;
            var log = new LogCapture();
            var reader = new LanguageReader(xml, "English", log.CreateLogger("t"));
            Assert.Equal("", reader.getString("a"));
            Assert.Equal("", reader.getString("b"));
        }
        finally
        {
            File.Delete(secret);
        }
    }

    [Fact]
    public void Shipped_tables_hold_the_same_keys_and_parse_cleanly()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Assets", "Lang");
        var tables = new[] { ("ENG", "English"), ("ESP", "Espanol"), ("ITA", "Italian"), ("PRU", "Portuguese") };
        var log = new LogCapture();
        // The outer ToArray runs the four readers here, before the shared log is checked. Sorting
        // the keys lets the tables list them in different orders.
        var keys = tables.Select(t => new LanguageReader(File.ReadAllText(Path.Combine(dir, t.Item1 + ".xml")), t.Item2, log.CreateLogger("t")).XML_Strings.Keys.Order().ToArray()).ToArray();
        Assert.Empty(log.Lines);
        // Four empty tables would also equal one another, so one known key has to be there.
        Assert.Contains("login_sign_in", keys[0]);
        foreach (var k in keys.Skip(1)) Assert.Equal(keys[0], k);
    }
}
