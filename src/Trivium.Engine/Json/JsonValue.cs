using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Trivium.Engine.Json;

/// <summary>
/// A parsed JSON value (object, array, string, number, boolean, null) or the undefined value that a
/// lookup of a missing member or index yields. Lookups never throw.
/// </summary>
/// <remarks>
/// A field is read through <see cref="Text"/>: the element's raw JSON text with every double-quote
/// character at either end trimmed away. String escapes are therefore kept exactly as they stand in the
/// source (<c>"a\/b"</c> reads <c>a\/b</c>), and the string <c>"0"</c> and the number <c>0</c> both read
/// <c>0</c>. The value owns a detached copy of its element, so it stays valid without disposal.
/// </remarks>
public sealed class JsonValue : IEnumerable<JsonValue>
{
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 64 };

    private readonly JsonElement _element;

    /// <summary>The value that missing members and out-of-range indexes yield.</summary>
    public static JsonValue Undefined { get; } = new(default);

    private JsonValue(JsonElement element) => _element = element;

    /// <summary>Parses JSON text; gives null when the text is null, empty or not a single JSON value.</summary>
    public static JsonValue? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            // Encoding first replaces unpaired surrogates (a cut-off emoji) with U+FFFD instead of failing.
            using var document = JsonDocument.Parse(Encoding.UTF8.GetBytes(text), ParseOptions);
            return new JsonValue(document.RootElement.Clone());
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Wraps an element; the element is copied so the caller may dispose its document.</summary>
    public static JsonValue FromElement(JsonElement element) =>
        element.ValueKind == JsonValueKind.Undefined ? Undefined : new JsonValue(element.Clone());

    /// <summary>The kind of value; <see cref="JsonValueKind.Undefined"/> for a missing member.</summary>
    public JsonValueKind Kind => _element.ValueKind;

    /// <summary>True unless this value stands for a missing member or index.</summary>
    public bool Exists => Kind != JsonValueKind.Undefined;

    public bool IsObject => Kind == JsonValueKind.Object;
    public bool IsArray => Kind == JsonValueKind.Array;
    public bool IsNull => Kind == JsonValueKind.Null;

    /// <summary>The member with this name, or <see cref="Undefined"/> when absent or when this is not an object.</summary>
    public JsonValue this[string name] =>
        Kind == JsonValueKind.Object && _element.TryGetProperty(name, out var member) ? Wrap(member) : Undefined;

    /// <summary>The array element at this index, or <see cref="Undefined"/> when out of range or not an array.</summary>
    public JsonValue this[int index] =>
        Kind == JsonValueKind.Array && index >= 0 && index < _element.GetArrayLength() ? Wrap(_element[index]) : Undefined;

    /// <summary>Number of array elements or object members; 0 for every other kind.</summary>
    public int Count => Kind switch
    {
        JsonValueKind.Array => _element.GetArrayLength(),
        JsonValueKind.Object => _element.GetPropertyCount(),
        _ => 0,
    };

    /// <summary>True when this is an object with a member of this name.</summary>
    public bool Has(string name) => Kind == JsonValueKind.Object && _element.TryGetProperty(name, out _);

    /// <summary>
    /// The raw JSON text with every double quote at either end trimmed; empty for <see cref="Undefined"/>.
    /// </summary>
    public string Text => Exists ? _element.GetRawText().Trim('"') : string.Empty;

    /// <summary>
    /// A string's own text, its escapes decoded (<c>"a\"b"</c> gives <c>a"b</c>); for any other kind the same
    /// as <see cref="Text"/>. For data that this program wrote itself and reads back, where the
    /// raw-text rule of server answers would escape it once more on every round.
    /// </summary>
    public string DecodedText => Kind == JsonValueKind.String ? _element.GetString() ?? string.Empty : Text;

    /// <summary>Parses <see cref="Text"/> as a 32-bit decimal integer.</summary>
    public bool TryInt(out int value) =>
        int.TryParse(Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Parses <see cref="Text"/> as a 32-bit decimal integer; <paramref name="fallback"/> when it is not one.</summary>
    public int AsInt(int fallback = 0) => TryInt(out var value) ? value : fallback;

    /// <summary>The value's JSON text as it stood in the source; empty for <see cref="Undefined"/>.</summary>
    public string ToJson() => Exists ? _element.GetRawText() : string.Empty;

    /// <summary>The members of an object, in document order; nothing for other kinds.</summary>
    public IEnumerable<KeyValuePair<string, JsonValue>> Members()
    {
        if (Kind != JsonValueKind.Object)
            yield break;
        foreach (var member in _element.EnumerateObject())
            yield return new KeyValuePair<string, JsonValue>(member.Name, Wrap(member.Value));
    }

    /// <summary>The elements of an array or the member values of an object, in document order.</summary>
    public IEnumerator<JsonValue> GetEnumerator()
    {
        if (Kind == JsonValueKind.Array)
        {
            foreach (var item in _element.EnumerateArray())
                yield return Wrap(item);
        }
        else if (Kind == JsonValueKind.Object)
        {
            foreach (var member in _element.EnumerateObject())
                yield return Wrap(member.Value);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Same as <see cref="Text"/>.</summary>
    public override string ToString() => Text;

    // Elements reached from a cloned root share its detached backing store, so no further copy is needed.
    private static JsonValue Wrap(JsonElement element) => new(element);
}
