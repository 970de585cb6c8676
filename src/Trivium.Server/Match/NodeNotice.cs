using System.Text;

namespace Trivium.Server.Match;

/// <summary>
/// What one node tells another about a connection the other holds, sent on the receiving node's own
/// channel. A notice is a kind byte, header fields ended by line feeds (ids never hold control
/// characters) and, for the kinds that carry one, the ready-made frame for the client.
/// </summary>
internal readonly record struct NodeNotice(NodeNoticeKind Kind, string Target, string Other, string OtherNode, long Version, ReadOnlyMemory<byte> Frame)
{
    public static byte[] Paired(string target, long version, string other, string otherNode, ReadOnlyMemory<byte> frame) =>
        Write(NodeNoticeKind.Paired, frame, target, version.ToString(System.Globalization.CultureInfo.InvariantCulture), other, otherNode);

    public static byte[] Closed(string target, long version, string other, ReadOnlyMemory<byte> frame) =>
        Write(NodeNoticeKind.Closed, frame, target, version.ToString(System.Globalization.CultureInfo.InvariantCulture), other);

    public static byte[] Relay(string target, string from, ReadOnlyMemory<byte> frame) =>
        Write(NodeNoticeKind.Relay, frame, target, from);

    public static byte[] Close(string target, CloseReason reason) =>
        Write(NodeNoticeKind.Close, default, target, ((int)reason).ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static byte[] Write(NodeNoticeKind kind, ReadOnlyMemory<byte> frame, params ReadOnlySpan<string> fields)
    {
        var length = 1 + frame.Length;
        foreach (var f in fields) length += Encoding.UTF8.GetByteCount(f) + 1;
        var bytes = new byte[length];
        bytes[0] = (byte)kind;
        var at = 1;
        foreach (var f in fields)
        {
            at += Encoding.UTF8.GetBytes(f, bytes.AsSpan(at));
            bytes[at++] = (byte)'\n';
        }
        frame.Span.CopyTo(bytes.AsSpan(at));
        return bytes;
    }

    /// <summary>Reads a notice; null when it is not one this node understands.</summary>
    public static NodeNotice? Read(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Length < 2) return null;
        var kind = (NodeNoticeKind)bytes.Span[0];
        var fields = kind switch
        {
            NodeNoticeKind.Paired => 4,
            NodeNoticeKind.Closed => 3,
            NodeNoticeKind.Relay => 2,
            NodeNoticeKind.Close => 2,
            _ => 0,
        };
        if (fields == 0) return null;
        var parts = new string[fields];
        var rest = bytes[1..];
        for (var i = 0; i < fields; i++)
        {
            var end = rest.Span.IndexOf((byte)'\n');
            if (end < 0) return null;
            parts[i] = Encoding.UTF8.GetString(rest.Span[..end]);
            rest = rest[(end + 1)..];
        }
        long Number(string s) => long.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : -1;
        return kind switch
        {
            NodeNoticeKind.Paired => new NodeNotice(kind, parts[0], parts[2], parts[3], Number(parts[1]), rest),
            NodeNoticeKind.Closed => new NodeNotice(kind, parts[0], parts[2], "", Number(parts[1]), rest),
            NodeNoticeKind.Relay => new NodeNotice(kind, parts[0], parts[1], "", 0, rest),
            _ => new NodeNotice(kind, parts[0], "", "", Number(parts[1]), default),
        };
    }
}

internal enum NodeNoticeKind : byte
{
    /// <summary>The target was paired with Other on OtherNode; Frame is its "PC".</summary>
    Paired = (byte)'P',
    /// <summary>The target's opponent Other left; Frame is its "CC".</summary>
    Closed = (byte)'C',
    /// <summary>A score report from Other; Frame is the "CWP".</summary>
    Relay = (byte)'R',
    /// <summary>Close the target's connection; Version holds the <see cref="CloseReason"/>.</summary>
    Close = (byte)'X',
}

internal enum CloseReason
{
    TooManyConnections = 1,
    SessionEnded = 2,
}
