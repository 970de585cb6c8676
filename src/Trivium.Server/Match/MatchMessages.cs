using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Trivium.Server.Match;

/// <summary>
/// Builds the frames the match server sends. Every frame is an outer object whose member <c>msg</c>
/// holds the inner object <c>{EN, err, msg, data}</c>; <c>data</c> is always an object and every value
/// in it is a JSON string. Clients read member values as their literal JSON text, so strings are
/// written as raw UTF-8: only the quote, the backslash and control characters are escaped, and those
/// escapes stay below U+0100 and use lower-case hex.
/// </summary>
public static class MatchMessages
{
    public const string WaitingForPlayer = "WFP";
    public const string PlayerConnected = "PC";
    public const string RobotPlay = "RP";
    public const string ChatWithPlayer = "CWP";
    public const string ConnectionClosed = "CC";

    private static readonly SearchValues<char> MustEscape = SearchValues.Create(
        "\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000a\u000b\u000c\u000d\u000e\u000f" +
        "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001a\u001b\u001c\u001d\u001e\u001f");

    // The fixed answers are the same bytes every time.
    private static readonly ReadOnlyMemory<byte> WaitingFrame = Inner(WaitingForPlayer, "0", "Waiting for player");
    private static readonly ReadOnlyMemory<byte> RobotFrame = Inner(RobotPlay, "0", "Playing against robot");

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_buffer;

    /// <summary>The greeting sent once on connect; its inner object carries the connection id.</summary>
    public static ReadOnlyMemory<byte> Connected(string connectionId)
    {
        var w = Begin();
        w.Write("{\"msg\":{"u8);
        Member(w, "socketId"u8, connectionId);
        w.Write(","u8);
        Member(w, "err"u8, "0");
        w.Write(","u8);
        Member(w, "msg"u8, "Connected");
        w.Write(",\"data\":{}}}"u8);
        return w.WrittenSpan.ToArray();
    }

    public static ReadOnlyMemory<byte> Waiting() => WaitingFrame;

    public static ReadOnlyMemory<byte> Paired(string otherPlayerId, string otherConnectionId) =>
        Inner(PlayerConnected, "0", "Player connected", ("otherUserId", otherPlayerId), ("other", otherConnectionId));

    public static ReadOnlyMemory<byte> Robot() => RobotFrame;

    public static ReadOnlyMemory<byte> Relayed(in MatchRelay relay) =>
        Inner(ChatWithPlayer, "0", "", ("msg", relay.Msg), ("points", relay.Points), ("next", relay.Next));

    public static ReadOnlyMemory<byte> OpponentClosed(string otherConnectionId) =>
        Inner(ConnectionClosed, "0", "Opponent disconnected", ("other", otherConnectionId));

    private static ReadOnlyMemory<byte> Inner(string code, string err, string text, params ReadOnlySpan<(string Name, string Value)> data)
    {
        var w = Begin();
        w.Write("{\"msg\":{"u8);
        Member(w, "EN"u8, code);
        w.Write(","u8);
        Member(w, "err"u8, err);
        w.Write(","u8);
        Member(w, "msg"u8, text);
        w.Write(",\"data\":{"u8);
        for (var i = 0; i < data.Length; i++)
        {
            if (i > 0)
                w.Write(","u8);
            Text(w, data[i].Name);
            w.Write(":"u8);
            Text(w, data[i].Value);
        }
        w.Write("}}}"u8);
        return w.WrittenSpan.ToArray();
    }

    private static ArrayBufferWriter<byte> Begin()
    {
        var w = t_buffer ??= new ArrayBufferWriter<byte>(512);
        w.ResetWrittenCount();
        return w;
    }

    private static void Member(ArrayBufferWriter<byte> w, ReadOnlySpan<byte> name, string value)
    {
        w.Write("\""u8);
        w.Write(name);
        w.Write("\":"u8);
        Text(w, value);
    }

    /// <summary>
    /// Writes a JSON string as raw UTF-8 with only the escapes JSON requires. Unpaired surrogates
    /// become U+FFFD, so the output is always valid UTF-8.
    /// </summary>
    internal static void Text(ArrayBufferWriter<byte> w, string value)
    {
        w.Write("\""u8);
        var rest = value.AsSpan();
        while (!rest.IsEmpty)
        {
            var plain = rest.IndexOfAny(MustEscape);
            var run = plain < 0 ? rest : rest[..plain];
            if (!run.IsEmpty)
            {
                var span = w.GetSpan(Encoding.UTF8.GetMaxByteCount(run.Length));
                w.Advance(Encoding.UTF8.GetBytes(run, span));
            }
            if (plain < 0)
                break;
            var c = rest[plain];
            switch (c)
            {
                case '"': w.Write("\\\""u8); break;
                case '\\': w.Write("\\\\"u8); break;
                case '\n': w.Write("\\n"u8); break;
                case '\r': w.Write("\\r"u8); break;
                case '\t': w.Write("\\t"u8); break;
                default:
                    w.Write("\\u00"u8);
                    w.Write([HexDigit(c >> 4), HexDigit(c & 0xf)]);
                    break;
            }
            rest = rest[(plain + 1)..];
        }
        w.Write("\""u8);
    }

    private static byte HexDigit(int v) => (byte)(v < 10 ? '0' + v : 'a' + v - 10);

}

/// <summary>What a client asked for in one message.</summary>
public enum MatchCommandKind
{
    /// <summary>Not a JSON object, or a command that is missing, unknown or malformed.</summary>
    Invalid,
    Pending,
    Robot,
    Relay,
}

/// <summary>One parsed client message.</summary>
public readonly record struct MatchCommand(
    MatchCommandKind Kind,
    string UserId = "",
    string CategoryId = "",
    string QuizId = "",
    string Target = "",
    MatchRelay Relay = default)
{
    /// <summary>Longest id (player, category, quiz, connection) accepted in a message.</summary>
    public const int MaxIdLength = 128;

    private static readonly MatchCommand InvalidCommand = new(MatchCommandKind.Invalid);

    /// <summary>
    /// Parses one UTF-8 client message. Member values may be JSON strings or numbers (read as their
    /// text). Anything that is not a well-formed command yields <see cref="MatchCommandKind.Invalid"/>.
    /// </summary>
    public static MatchCommand Parse(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 8 });
        string? command = null, userId = null, categoryId = null, quizId = null,
            target = null, msg = null, points = null, next = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return InvalidCommand;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var field = FieldOf(ref reader);
                reader.Read();
                string? value = reader.TokenType switch
                {
                    JsonTokenType.String => reader.GetString(),
                    JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.ValueSpan),
                    JsonTokenType.True => "true",
                    JsonTokenType.False => "false",
                    _ => null,
                };
                if (value is null)
                {
                    // Objects, arrays and nulls carry nothing a command needs.
                    reader.Skip();
                    continue;
                }
                switch (field)
                {
                    case Field.Command: command = value; break;
                    case Field.UserId: userId = value; break;
                    case Field.CategoryId: categoryId = value; break;
                    case Field.QuizId: quizId = value; break;
                    case Field.Target: target = value; break;
                    case Field.Msg: msg = value; break;
                    case Field.Points: points = value; break;
                    case Field.Next: next = value; break;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
                return InvalidCommand;
        }
        catch (JsonException)
        {
            return InvalidCommand;
        }
        catch (InvalidOperationException)
        {
            // Strings that are not valid UTF-8 or escapes that cannot be decoded.
            return InvalidCommand;
        }

        switch (command)
        {
            case "pending":
                if (!IsId(quizId) || !IsIdOrEmpty(categoryId) || !IsIdOrEmpty(userId))
                    return InvalidCommand;
                return new MatchCommand(MatchCommandKind.Pending, userId ?? "", categoryId ?? "", quizId!);
            case "robot":
                return new MatchCommand(MatchCommandKind.Robot);
            case "msg":
                if (!IsId(target) || !IsPoints(points) || next is not ("true" or "false"))
                    return InvalidCommand;
                return new MatchCommand(MatchCommandKind.Relay, Target: target!, Relay: new MatchRelay(msg ?? "", points!, next));
            default:
                return InvalidCommand;
        }
    }

    private enum Field { Other, Command, UserId, CategoryId, QuizId, Target, Msg, Points, Next }

    private static Field FieldOf(ref Utf8JsonReader reader) =>
        reader.ValueTextEquals("command"u8) ? Field.Command
        : reader.ValueTextEquals("userId"u8) ? Field.UserId
        : reader.ValueTextEquals("categoryId"u8) ? Field.CategoryId
        : reader.ValueTextEquals("quizId"u8) ? Field.QuizId
        : reader.ValueTextEquals("target"u8) ? Field.Target
        : reader.ValueTextEquals("msg"u8) ? Field.Msg
        : reader.ValueTextEquals("points"u8) ? Field.Points
        : reader.ValueTextEquals("next"u8) ? Field.Next
        : Field.Other;

    private static bool IsId(string? s) => !string.IsNullOrEmpty(s) && IsIdOrEmpty(s);

    private static bool IsIdOrEmpty(string? s)
    {
        if (s is null)
            return true;
        if (s.Length > MaxIdLength)
            return false;
        foreach (var c in s)
            if (char.IsControl(c) || c is '"' or '\\')
                return false;
        return true;
    }

    /// <summary>A running total is a 32-bit decimal integer, written without spaces.</summary>
    private static bool IsPoints(string? s) =>
        s is { Length: > 0 and <= 11 }
        && int.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _);
}
