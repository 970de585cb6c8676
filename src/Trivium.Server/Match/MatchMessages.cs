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

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false };

    /// <summary>The greeting sent once on connect; its inner object carries the connection id.</summary>
    public static byte[] Connected(string connectionId) => Build(w =>
    {
        WriteText(w, "socketId", connectionId);
        WriteText(w, "err", "0");
        WriteText(w, "msg", "Connected");
        w.WriteStartObject("data");
        w.WriteEndObject();
    });

    public static byte[] Waiting() => Inner(WaitingForPlayer, "0", "Waiting for player");

    public static byte[] Paired(string otherPlayerId, string otherConnectionId) =>
        Inner(PlayerConnected, "0", "Player connected", ("otherUserId", otherPlayerId), ("other", otherConnectionId));

    public static byte[] Robot() => Inner(RobotPlay, "0", "Playing against robot");

    public static byte[] Relayed(in MatchRelay relay) =>
        Inner(ChatWithPlayer, "0", "", ("msg", relay.Msg), ("points", relay.Points), ("next", relay.Next));

    public static byte[] OpponentClosed(string otherConnectionId) =>
        Inner(ConnectionClosed, "0", "Opponent disconnected", ("other", otherConnectionId));

    private static byte[] Inner(string code, string err, string text, params ReadOnlySpan<(string Name, string Value)> data)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartObject("msg");
            WriteText(w, "EN", code);
            WriteText(w, "err", err);
            WriteText(w, "msg", text);
            w.WriteStartObject("data");
            foreach (var (name, value) in data)
                WriteText(w, name, value);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes a string member as raw UTF-8 with the minimal escapes JSON requires.</summary>
    internal static void WriteText(Utf8JsonWriter w, string name, string value)
    {
        w.WritePropertyName(name);
        var escaped = new StringBuilder(value.Length + 2).Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': escaped.Append("\\\""); break;
                case '\\': escaped.Append("\\\\"); break;
                case '\n': escaped.Append("\\n"); break;
                case '\r': escaped.Append("\\r"); break;
                case '\t': escaped.Append("\\t"); break;
                case < ' ': escaped.Append("\\u00").Append(((int)c).ToString("x2", System.Globalization.CultureInfo.InvariantCulture)); break;
                default: escaped.Append(c); break;
            }
        }
        escaped.Append('"');
        // Unpaired surrogates become U+FFFD here, so the output is always valid UTF-8.
        w.WriteRawValue(Encoding.UTF8.GetBytes(escaped.ToString()), skipInputValidation: true);
    }

    private static byte[] Build(Action<Utf8JsonWriter> writeInner)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartObject("msg");
            writeInner(w);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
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
                var name = reader.GetString();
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
                switch (name)
                {
                    case "command": command = value; break;
                    case "userId": userId = value; break;
                    case "categoryId": categoryId = value; break;
                    case "quizId": quizId = value; break;
                    case "target": target = value; break;
                    case "msg": msg = value; break;
                    case "points": points = value; break;
                    case "next": next = value; break;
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
