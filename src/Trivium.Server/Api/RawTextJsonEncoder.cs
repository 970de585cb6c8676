using System.Text.Encodings.Web;

namespace Trivium.Server.Api;

/// <summary>
/// JSON string encoder that writes every character as raw UTF-8 except the double quote, the
/// backslash and control characters. The game client decodes only lower-case \u00a0..\u00ff
/// escapes and shows any other escape literally, so nothing else may be escaped.
/// </summary>
public sealed class RawTextJsonEncoder : JavaScriptEncoder
{
    public static readonly RawTextJsonEncoder Instance = new();

    public override int MaxOutputCharactersPerInputCharacter => 6;

    public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (var i = 0; i < textLength; i++)
        {
            if (WillEncode(text[i])) return i;
        }
        return -1;
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        ReadOnlySpan<char> escape = unicodeScalar switch
        {
            '"' => "\\\"",
            '\\' => "\\\\",
            '\n' => "\\n",
            '\r' => "\\r",
            '\t' => "\\t",
            '\b' => "\\b",
            '\f' => "\\f",
            < 0x20 => $"\\u00{unicodeScalar:x2}",
            _ => default,
        };
        if (escape.IsEmpty)
        {
            // Not an escaped character: write it as it is (one or two UTF-16 units).
            var rune = new System.Text.Rune(unicodeScalar);
            var span = new Span<char>(buffer, bufferLength);
            if (!rune.TryEncodeToUtf16(span, out numberOfCharactersWritten)) { numberOfCharactersWritten = 0; return false; }
            return true;
        }
        if (escape.Length > bufferLength) { numberOfCharactersWritten = 0; return false; }
        escape.CopyTo(new Span<char>(buffer, bufferLength));
        numberOfCharactersWritten = escape.Length;
        return true;
    }
}
