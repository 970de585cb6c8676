/*
 * Pins down how JSON is read into JsonValue and written by JsonObjectWriter. Parse gives null for
 * text that is not one complete document; otherwise fields are reached by name or index, and a
 * failed lookup gives an Undefined value, so lookups can be chained without checks. Text and
 * ToJson work on the source text, while TryInt and AsInt turn a field's text into a number. The
 * writer tests compare exact output, since member order and escaping are part of what is promised.
 */
using System.Text.Json;
using Trivium.Engine.Json;

namespace Trivium.Engine.Tests.Json;

public class JsonValueTests
{
    /// <summary>
    /// Text is the source text with the quotes at both ends trimmed, and escapes stay as written.
    /// Trimming takes more than one quote: a value ending in \"" loses both and keeps a lone
    /// backslash. Null reads as the word null, a missing member as empty text.
    /// </summary>
    [Theory]
    [InlineData("""{"v":"0"}""", "0")]
    [InlineData("""{"v":0}""", "0")]
    [InlineData("""{"v":-17}""", "-17")]
    [InlineData("""{"v": 5 }""", "5")]
    [InlineData("""{"v":"a\/b"}""", @"a\/b")]
    [InlineData("""{"v":"line\nnext \u00e9"}""", @"line\nnext \u00e9")]
    [InlineData("""{"v":"say \"hi\""}""", @"say \""hi\")]
    [InlineData("""{"v":""}""", "")]
    [InlineData("""{"v":true}""", "true")]
    [InlineData("""{"v":null}""", "null")]
    [InlineData("""{"v":{"b":"c"}}""", """{"b":"c"}""")]
    [InlineData("""{"v":[1, "2"]}""", """[1, "2"]""")]
    [InlineData("""{"other":1}""", "")]
    public void Field_reads_raw_text_with_outer_quotes_trimmed(string json, string expected)
    {
        var root = JsonValue.Parse(json)!;
        Assert.Equal(expected, root["v"].Text);
    }

    /// <summary>
    /// Quoted and bare numbers read alike. 2147483648 is one above int.MaxValue and fails, as do
    /// fractions, null and missing fields. On failure TryInt sets 0, while AsInt returns the
    /// caller's fallback.
    /// </summary>
    [Theory]
    [InlineData("""{"v":"0"}""", true, 0)]
    [InlineData("""{"v":42}""", true, 42)]
    [InlineData("""{"v":"-2147483648"}""", true, int.MinValue)]
    [InlineData("""{"v":2147483648}""", false, 0)]
    [InlineData("""{"v":"12a"}""", false, 0)]
    [InlineData("""{"v":1.5}""", false, 0)]
    [InlineData("""{"v":""}""", false, 0)]
    [InlineData("""{"v":null}""", false, 0)]
    [InlineData("""{}""", false, 0)]
    public void Int_parse_of_field_text(string json, bool ok, int expected)
    {
        var field = JsonValue.Parse(json)!["v"];
        Assert.Equal(ok, field.TryInt(out var value));
        Assert.Equal(expected, value);
        Assert.Equal(ok ? expected : -1, field.AsInt(-1));
    }

    /// <summary>
    /// Cut-off documents, text after the closing brace and single quotes are refused as a whole; no
    /// partial result comes back.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("""{"err":"0","msg":""")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("""{"a":1} trailing""")]
    [InlineData("{'a':1}")]
    public void Not_json_gives_null(string? text)
    {
        Assert.Null(JsonValue.Parse(text));
    }

    [Fact]
    public void Unpaired_surrogate_does_not_spoil_the_document()
    {
        // The C# escape puts half of a surrogate pair into the input itself. It reads back as the
        // replacement character U+FFFD, and the members after it stay readable.
        var root = JsonValue.Parse("{\"name\":\"Ana \uD83C\",\"err\":\"0\"}");
        Assert.NotNull(root);
        Assert.Equal("Ana \uFFFD", root["name"].Text);
        Assert.Equal(0, root["err"].AsInt(-1));
    }

    [Fact]
    public void Nested_lookups_and_missing_members_never_throw()
    {
        var root = JsonValue.Parse("""{"err":"0","data":{"user":{"userId":"7","coins":[10,"20",{"x":"y"}]}}}""")!;

        Assert.Equal("7", root["data"]["user"]["userId"].Text);
        var coins = root["data"]["user"]["coins"];
        Assert.True(coins.IsArray);
        Assert.Equal(3, coins.Count);
        Assert.Equal(20, coins[1].AsInt());
        Assert.Equal("y", coins[2]["x"].Text);
        Assert.Equal(["10", "20", """{"x":"y"}"""], coins.Select(c => c.Text));

        Assert.True(root.Has("err"));
        Assert.False(root.Has("missing"));
        // Has looks only at direct members: err belongs to the root, not to data.
        Assert.False(root["data"].Has("err"));

        // The first lookup already fails; the next two run on its Undefined result and return the
        // same kind.
        var missing = root["nope"]["deeper"][3];
        Assert.Equal(JsonValueKind.Undefined, missing.Kind);
        Assert.False(missing.Exists);
        Assert.Equal("", missing.Text);
        Assert.Equal(0, missing.Count);
        Assert.Empty(missing);
        // Indexes below zero or past the end, a name on a string and an index on an object all
        // count as missing.
        Assert.Equal(JsonValueKind.Undefined, coins[-1].Kind);
        Assert.Equal(JsonValueKind.Undefined, coins[3].Kind);
        Assert.Equal(JsonValueKind.Undefined, root["err"]["x"].Kind);
        Assert.Equal(JsonValueKind.Undefined, root[0].Kind);
    }

    [Fact]
    public void Members_keep_document_order_and_ToJson_gives_source_text()
    {
        var root = JsonValue.Parse("""{"b":1,"a":"x\/y","c":[true]}""")!;

        Assert.Equal(["b", "a", "c"], root.Members().Select(m => m.Key));
        Assert.Equal(3, root.Count);
        Assert.Equal("""{"b":1,"a":"x\/y","c":[true]}""", root.ToJson());
        // ToJson keeps the quotes that Text would trim, along with the escaped slash as it stood
        // in the source.
        Assert.Equal("\"x\\/y\"", root["a"].ToJson());
        Assert.Equal(JsonValueKind.String, root["a"].Kind);
    }

    [Fact]
    public void Values_outlive_further_parsing()
    {
        // The value owns its data: reading after other documents were parsed and collected still works.
        var values = Enumerable.Range(0, 50).Select(i => JsonValue.Parse("{\"i\":" + i + "}")!["i"]).ToList();
        // ToList has already parsed all 50 documents, and only their i fields are still held, so
        // the collection may free the rest before the values are read.
        GC.Collect();
        Assert.Equal(Enumerable.Range(0, 50), values.Select(v => v.AsInt(-1)));
    }

    [Fact]
    public void Writer_keeps_member_order_and_escapes_only_what_json_needs()
    {
        var json = JsonObjectWriter.Write(("command", "pending"), ("userId", "4\"2\\"), ("name", "José <b>"));

        Assert.Equal("""{"command":"pending","userId":"4\"2\\","name":"José <b>"}""", json);
        var back = JsonValue.Parse(json)!;
        Assert.Equal(["command", "userId", "name"], back.Members().Select(m => m.Key));
        Assert.Equal("pending", back["command"].Text);
    }

    [Fact]
    public void Writer_numbers_and_nulls()
    {
        // A null string is written as the literal null rather than left out, and the int goes
        // without quotes.
        var json = new JsonObjectWriter().Add("score", 12).Add("socketId", null).Add("id", "a").ToJson();
        Assert.Equal("""{"score":12,"socketId":null,"id":"a"}""", json);
    }
}
