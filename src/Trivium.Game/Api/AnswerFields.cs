using System.Globalization;
using System.Text.Json;
using Trivium.Engine.Json;

namespace Trivium.Game.Api;

/// <summary>
/// Reads the fields of one answer object and remembers the first problem, so a handler can read
/// everything it needs, check <see cref="Problem"/> once and only then write anything.
/// </summary>
public sealed class AnswerFields
{
    private readonly JsonValue _value;
    private readonly string _where;

    /// <param name="value">The object to read from.</param>
    /// <param name="where">Its name in problem texts, such as "data".</param>
    public AnswerFields(JsonValue value, string where)
    {
        _value = value ?? JsonValue.Undefined;
        _where = where;
        if (!_value.IsObject) Problem = _value.Exists ? $"{where} is not an object" : $"the answer has no {where}";
    }

    /// <summary>The first problem met, or null while every read succeeded.</summary>
    public string? Problem { get; private set; }

    public bool Ok => Problem == null;

    /// <summary>A field read as text (a JSON string or number, quotes trimmed; escapes as written).</summary>
    public string Text(string name)
    {
        var v = _value[name];
        if (!v.Exists)
        {
            Fail($"{_where}.{name} is missing");
            return "";
        }
        if (v.Kind is not (JsonValueKind.String or JsonValueKind.Number))
        {
            Fail($"{_where}.{name} is not a text");
            return "";
        }
        return v.Text;
    }

    /// <summary>A field that must hold some text.</summary>
    public string NonEmptyText(string name)
    {
        var text = Text(name);
        if (Ok && text.Length == 0) Fail($"{_where}.{name} is empty");
        return text;
    }

    /// <summary>A field read as a 32-bit decimal integer ("-" and digits only).</summary>
    public int Int(string name)
    {
        var text = Text(name);
        if (!Ok) return 0;
        if (TryDecimal(text, out var value)) return value;
        Fail($"{_where}.{name} is not a decimal integer");
        return 0;
    }

    /// <summary>A field read as a 32-bit decimal integer that is not negative (a count or a balance).</summary>
    public int Count(string name)
    {
        var value = Int(name);
        if (Ok && value < 0) Fail($"{_where}.{name} is negative");
        return Ok ? value : 0;
    }

    /// <summary>Parses an optional minus sign and decimal digits that fit in 32 bits; nothing else.</summary>
    public static bool TryDecimal(string? text, out int value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text)) return false;
        int start = text[0] == '-' ? 1 : 0;
        if (start == text.Length) return false;
        for (int i = start; i < text.Length; i++)
        {
            if (text[i] is < '0' or > '9') return false;
        }
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Records a problem found by the caller's own check (the first problem is kept).</summary>
    public void Reject(string problem) => Fail(problem);

    private void Fail(string problem) => Problem ??= problem;
}
