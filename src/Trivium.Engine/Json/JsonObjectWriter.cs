using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Trivium.Engine.Json;

/// <summary>
/// Builds a small flat JSON object whose members keep the order they were added in, for example
/// <c>{"command":"pending","userId":"42"}</c>.
/// </summary>
/// <remarks>
/// Only quotes, backslashes and control characters are escaped, so names and other non-ASCII text
/// travel as plain UTF-8 instead of <c>\uXXXX</c> sequences (the output is never embedded in HTML).
/// </remarks>
public sealed class JsonObjectWriter
{
    private static readonly JsonWriterOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private readonly List<(string Name, string? Text, long Number, bool IsNumber)> _members = [];

    /// <summary>Adds a string member (null is written as JSON null).</summary>
    public JsonObjectWriter Add(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _members.Add((name, value, 0, false));
        return this;
    }

    /// <summary>Adds a number member.</summary>
    public JsonObjectWriter Add(string name, long value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _members.Add((name, null, value, true));
        return this;
    }

    /// <summary>Writes the object as UTF-8 bytes.</summary>
    public byte[] ToUtf8()
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            writer.WriteStartObject();
            foreach (var (name, text, number, isNumber) in _members)
            {
                if (isNumber)
                    writer.WriteNumber(name, number);
                else if (text is null)
                    writer.WriteNull(name);
                else
                    writer.WriteString(name, text);
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes the object as JSON text.</summary>
    public string ToJson() => Encoding.UTF8.GetString(ToUtf8());

    /// <summary>Same as <see cref="ToJson"/>.</summary>
    public override string ToString() => ToJson();

    /// <summary>Writes an object of string members in the given order.</summary>
    public static string Write(params ReadOnlySpan<(string Name, string? Value)> members)
    {
        var writer = new JsonObjectWriter();
        foreach (var (name, value) in members)
            writer.Add(name, value);
        return writer.ToJson();
    }
}
