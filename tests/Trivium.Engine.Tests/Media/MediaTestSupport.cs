using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using StbImageWriteSharp;

namespace Trivium.Engine.Tests.Media;

/// <summary>Encoded test pictures.</summary>
public static class TestPictures
{
    /// <summary>Pixels whose red channel is the column and green the row, so decoding mistakes show.</summary>
    public static byte[] Pixels(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            int i = (y * width + x) * 4;
            rgba[i] = (byte)(x * 40);
            rgba[i + 1] = (byte)(y * 40);
            rgba[i + 2] = 200;
            rgba[i + 3] = 255;
        }
        return rgba;
    }

    public static byte[] Encode(string format, int width, int height)
    {
        var writer = new ImageWriter();
        using var output = new MemoryStream();
        var rgba = Pixels(width, height);
        switch (format)
        {
            case "png": writer.WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output); break;
            case "jpg": writer.WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output, 95); break;
            case "bmp": writer.WriteBmp(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output); break;
            case "tga": writer.WriteTga(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output); break;
            default: throw new ArgumentOutOfRangeException(nameof(format));
        }
        return output.ToArray();
    }

    public static byte[] Png(int width, int height) => Encode("png", width, height);

    /// <summary>A small valid PNG whose header (IHDR, with a correct CRC) claims other dimensions.</summary>
    public static byte[] PngClaiming(int width, int height)
    {
        var png = Png(4, 4);
        // Signature (8), chunk length (4), "IHDR" (4), then width and height.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));
        return png;
    }

    public static byte[] Truncated(byte[] data) => data[..(data.Length / 2)];

    /// <summary>A 1 x 1 GIF89a: two-colour table, a graphic control extension, one LZW-coded pixel.</summary>
    public static byte[] Gif1x1 =>
    [
        .. "GIF89a"u8, 1, 0, 1, 0, 0x80, 0, 0, 0xFF, 0xFF, 0xFF, 0, 0, 0,
        0x21, 0xF9, 4, 1, 0, 0, 0, 0, 0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 2, 0x44, 1, 0, 0x3B,
    ];

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}

/// <summary>A request as the test server saw it.</summary>
public sealed record SeenRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>An answer of the test server.</summary>
public sealed record Answer(int Status, byte[] Body, params (string Name, string Value)[] Headers)
{
    /// <summary>The Content-Length sent: the body's length when null, none at all when negative (the body then ends with the connection).</summary>
    public long? DeclaredLength { get; init; }

    public static Answer Ok(byte[] body, params (string, string)[] headers) => new(200, body, headers);

    public static readonly Answer NotFound = new(404, "missing"u8.ToArray());
}

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 with a port chosen by the system: one request per
/// connection, answered by <see cref="Handle"/>.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private int _count;

    public LoopbackServer(Func<SeenRequest, Answer> handle)
    {
        Handle = handle;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = AcceptAsync();
    }

    public Func<SeenRequest, Answer> Handle { get; set; }

    public int Port { get; }

    public ConcurrentQueue<SeenRequest> Seen { get; } = new();

    public int Count => Volatile.Read(ref _count);

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Stops listening: later connections are refused.</summary>
    public void Stop()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _accepting.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }

    public void Dispose() => Stop();

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                var first = await reader.ReadLineAsync();
                if (string.IsNullOrEmpty(first)) return;
                var parts = first.Split(' ');
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                string? line;
                while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync()))
                {
                    int colon = line.IndexOf(':');
                    if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
                var request = new SeenRequest(parts[0], parts[1], headers);
                Seen.Enqueue(request);
                Interlocked.Increment(ref _count);
                var answer = Handle(request);

                var head = new StringBuilder();
                head.Append("HTTP/1.1 ").Append(answer.Status).Append(' ').Append(((HttpStatusCode)answer.Status).ToString()).Append("\r\n");
                foreach (var (name, value) in answer.Headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
                bool hasBody = answer.Status != 304;
                long length = answer.DeclaredLength ?? answer.Body.Length;
                if (hasBody && length >= 0) head.Append("Content-Length: ").Append(length).Append("\r\n");
                head.Append("Connection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
                if (hasBody) await stream.WriteAsync(answer.Body);
                await stream.FlushAsync();
            }
            catch (IOException)
            {
            }
        }
    }
}
