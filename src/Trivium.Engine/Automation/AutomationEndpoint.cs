using System.Text.Json;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;

namespace Trivium.Engine.Automation;

/// <summary>One automation request as a listener received it: method, path, the key header's value, body.</summary>
public readonly record struct AutomationRequest(string Method, string Path, string? Key, ReadOnlyMemory<byte> Body);

/// <summary>The answer to an automation request.</summary>
public sealed record AutomationResponse(int Status, string ContentType, byte[] Body)
{
    internal static AutomationResponse Json(int status, byte[] body) => new(status, "application/json", body);

    internal static AutomationResponse Error(int status, string message)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("error", message);
            w.WriteEndObject();
        }
        return Json(status, ms.ToArray());
    }

    internal static readonly AutomationResponse Ok = Json(200, "{\"ok\":true}"u8.ToArray());
}

/// <summary>What the game tells about itself: the top screen, whether it is busy, the open alert.</summary>
public sealed record AutomationState(string? Screen, bool Busy, string? AlertTitle, string? AlertMessage);

/// <summary>Registered by a game in its loop's services so that <c>GET /state</c> can say where it is.</summary>
public interface IAutomationState
{
    /// <summary>Read on the loop's thread.</summary>
    AutomationState Read();
}

/// <summary>What only the window can do: show its pixels and take the keys it handles itself (F11).</summary>
public interface IAutomationHost
{
    /// <summary>The PNG of the frame on screen at window resolution; null when the host draws no pixels.</summary>
    Task<byte[]?> CaptureFrameAsync(CancellationToken ct);

    /// <summary>Called on the loop's thread; true when the host used the key (it goes no further).</summary>
    bool TakeHostKey(Key key, KeyModifiers modifiers);
}

/// <summary>
/// The automation requests against a running game, independent of any listener: the key check, the
/// six endpoints, and the input they put into the loop's own input queue (the one the devices feed),
/// answered after the frame that handled it. Everything that touches the scene runs on the loop's
/// thread through <see cref="MainThreadQueue"/>. Reads nothing from disk and writes nothing.
/// </summary>
public sealed class AutomationEndpoint : IDisposable
{
    public const string KeyHeader = "X-Automation-Key";

    /// <summary>Largest body taken; listeners refuse longer ones before reading them.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>Longest text one <c>POST /type</c> may carry.</summary>
    public const int MaxTypedChars = 4096;

    private static readonly Dictionary<string, Key> KeyNames = BuildKeyNames();

    private readonly GameLoop _loop;
    private readonly string _key;
    private readonly IAutomationHost? _host;
    private readonly TimeSpan _frameTimeout;
    private readonly List<TaskCompletionSource<AutomationResponse>> _afterFrame = new();
    private readonly Action _frameEnded;

    public AutomationEndpoint(GameLoop loop, string key, IAutomationHost? host = null, TimeSpan? frameTimeout = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentException.ThrowIfNullOrEmpty(key);
        _loop = loop;
        _key = key;
        _host = host;
        _frameTimeout = frameTimeout ?? TimeSpan.FromSeconds(10);
        _frameEnded = CompleteAfterFrame;
        _loop.FrameEnded += _frameEnded;
    }

    public async Task<AutomationResponse> HandleAsync(AutomationRequest request, CancellationToken ct = default)
    {
        if (!AutomationKey.Matches(request.Key, _key)) return AutomationResponse.Error(401, "missing or wrong " + KeyHeader);
        var method = request.Method.ToUpperInvariant();
        switch (request.Path)
        {
            case "/nodes": return method == "GET" ? await OnLoop(Nodes, false, ct) : NotAllowed();
            case "/state": return method == "GET" ? await OnLoop(State, false, ct) : NotAllowed();
            case "/screen": return method == "GET" ? await ScreenAsync(ct) : NotAllowed();
            case "/click":
            case "/key":
            case "/type":
                if (method != "POST") return NotAllowed();
                JsonElement body;
                try
                {
                    using var doc = JsonDocument.Parse(request.Body);
                    body = doc.RootElement.Clone();
                }
                catch (JsonException) { return AutomationResponse.Error(400, "the body is not JSON"); }
                if (body.ValueKind != JsonValueKind.Object) return AutomationResponse.Error(400, "the body is not a JSON object");
                return request.Path switch
                {
                    "/click" => await Click(body, ct),
                    "/key" => await KeyPress(body, ct),
                    _ => await Type(body, ct),
                };
            default:
                return AutomationResponse.Error(404, "no such endpoint");
        }
    }

    private static AutomationResponse NotAllowed() => AutomationResponse.Error(405, "method not allowed");

    // ---- input ---------------------------------------------------------------------------------

    private Task<AutomationResponse> Click(JsonElement body, CancellationToken ct)
    {
        if (!body.TryGetProperty("path", out var p) || p.ValueKind != JsonValueKind.String || p.GetString() is not { Length: > 0 } path)
            return Task.FromResult(AutomationResponse.Error(400, "\"path\" must be a non-empty string"));
        return OnLoop(() =>
        {
            _loop.Layout();
            var node = _loop.Find(path);
            if (node == null || node == _loop.Root || !node.ActiveInHierarchy) return AutomationResponse.Error(404, "no active node at that path");
            var at = node.Rect.Center;
            _loop.Input.Enqueue(InputEvent.Move(at));
            _loop.Input.Enqueue(InputEvent.Down(at));
            _loop.Input.Enqueue(InputEvent.Up(at));
            return null;
        }, true, ct);
    }

    private Task<AutomationResponse> KeyPress(JsonElement body, CancellationToken ct)
    {
        if (!body.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String || !KeyNames.TryGetValue(k.GetString()!, out var key))
            return Task.FromResult(AutomationResponse.Error(400, "\"key\" must name a key (Enter, Tab, Escape, Left, Digit3, F11, ...)"));
        var mods = KeyModifiers.None;
        if (body.TryGetProperty("shift", out var s))
        {
            if (s.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Task.FromResult(AutomationResponse.Error(400, "\"shift\" must be true or false"));
            if (s.GetBoolean()) mods |= KeyModifiers.Shift;
        }
        return OnLoop(() =>
        {
            if (_host?.TakeHostKey(key, mods) == true) return null;
            _loop.Input.Enqueue(InputEvent.KeyPress(key, mods));
            _loop.Input.Enqueue(InputEvent.KeyRelease(key));
            return null;
        }, true, ct);
    }

    private Task<AutomationResponse> Type(JsonElement body, CancellationToken ct)
    {
        if (!body.TryGetProperty("text", out var t) || t.ValueKind != JsonValueKind.String)
            return Task.FromResult(AutomationResponse.Error(400, "\"text\" must be a string"));
        var text = t.GetString()!;
        if (text.Length > MaxTypedChars) return Task.FromResult(AutomationResponse.Error(400, $"\"text\" is longer than {MaxTypedChars} characters"));
        var runes = new List<int>(text.Length);
        foreach (var r in text.EnumerateRunes()) runes.Add(r.Value);
        return OnLoop(() =>
        {
            foreach (var r in runes) _loop.Input.Enqueue(InputEvent.Char(r));
            return null;
        }, true, ct);
    }

    // ---- reads ---------------------------------------------------------------------------------

    private AutomationResponse Nodes()
    {
        _loop.Layout();
        var focused = (_loop.Events.Focused as Behaviour)?.Node;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartArray();
            foreach (var c in _loop.Root.ChildArray) WriteNode(w, c, focused);
            w.WriteEndArray();
        }
        return AutomationResponse.Json(200, ms.ToArray());
    }

    private static void WriteNode(Utf8JsonWriter w, Node node, Node? focused)
    {
        if (!node.ActiveInHierarchy) return;
        w.WriteStartObject();
        w.WriteString("path", node.Path);
        w.WriteString("type", TypeOf(node));
        w.WriteString("text", TextOf(node));
        w.WriteBoolean("interactable", IsInteractable(node));
        w.WriteBoolean("focused", node == focused);
        w.WriteStartArray("rect");
        w.WriteNumberValue(Math.Round(node.Rect.X, 2));
        w.WriteNumberValue(Math.Round(node.Rect.Y, 2));
        w.WriteNumberValue(Math.Round(node.Rect.Width, 2));
        w.WriteNumberValue(Math.Round(node.Rect.Height, 2));
        w.WriteEndArray();
        w.WriteEndObject();
        foreach (var c in node.ChildArray) WriteNode(w, c, focused);
    }

    /// <summary>The node's own text; a button without one shows its first active label's.</summary>
    internal static string TextOf(Node node)
    {
        if (node.Get<IHasText>() is { } own) return own.Text;
        if (node.Get<Button>() == null) return "";
        return FirstLabel(node)?.Text ?? "";
    }

    private static Label? FirstLabel(Node node)
    {
        foreach (var c in node.ChildArray)
        {
            if (!c.ActiveInHierarchy) continue;
            if (c.Get<Label>() is { } l) return l;
            if (FirstLabel(c) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>The node's control, by what a player would call it: the input, button, ... before a label or picture.</summary>
    internal static string TypeOf(Node node)
    {
        Behaviour? first = null;
        foreach (var b in node.BehaviourArray)
        {
            if (b is InputField or Button or Toggle or Dropdown or ScrollView) return b.GetType().Name;
            first ??= b is Label ? b : null;
        }
        if (first != null) return first.GetType().Name;
        foreach (var b in node.BehaviourArray) return b.GetType().Name;
        return "Node";
    }

    private static bool IsInteractable(Node node)
    {
        foreach (var b in node.BehaviourArray)
        {
            if (!b.IsActiveAndEnabled) continue;
            if (b is IFocusable f) { if (f.CanFocus) return true; }
            else if (b is IPointerClickHandler) return true;
        }
        return false;
    }

    private AutomationResponse State()
    {
        var s = _loop.Services.Find<IAutomationState>()?.Read();
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            if (s?.Screen is { } screen) w.WriteString("screen", screen);
            else w.WriteNull("screen");
            w.WriteBoolean("busy", s?.Busy ?? false);
            if (s?.AlertTitle != null || s?.AlertMessage != null)
            {
                w.WriteStartObject("alert");
                w.WriteString("title", s.AlertTitle ?? "");
                w.WriteString("message", s.AlertMessage ?? "");
                w.WriteEndObject();
            }
            else w.WriteNull("alert");
            w.WriteEndObject();
        }
        return AutomationResponse.Json(200, ms.ToArray());
    }

    private async Task<AutomationResponse> ScreenAsync(CancellationToken ct)
    {
        if (_host == null) return AutomationResponse.Error(501, "this host draws no pixels");
        using var within = CancellationTokenSource.CreateLinkedTokenSource(ct);
        within.CancelAfter(_frameTimeout);
        try
        {
            var png = await _host.CaptureFrameAsync(within.Token).ConfigureAwait(false);
            return png == null ? AutomationResponse.Error(503, "no frame was drawn") : new AutomationResponse(200, "image/png", png);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return AutomationResponse.Error(503, "no frame was drawn in time");
        }
    }

    // ---- the loop's thread ---------------------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="work"/> at the start of the next frame. A response it returns is the answer;
    /// null means it queued input, answered once that frame has ended (its input handled).
    /// </summary>
    private async Task<AutomationResponse> OnLoop(Func<AutomationResponse?> work, bool input, CancellationToken ct)
    {
        var done = new TaskCompletionSource<AutomationResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        _loop.MainThread.Post(() =>
        {
            try
            {
                var answer = work();
                if (answer != null) done.TrySetResult(answer);
                else if (input) _afterFrame.Add(done);
                else done.TrySetResult(AutomationResponse.Ok);
            }
            catch (Exception e)
            {
                done.TrySetResult(AutomationResponse.Error(500, e.GetType().Name));
            }
        });
        try
        {
            return await done.Task.WaitAsync(_frameTimeout, ct).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            return AutomationResponse.Error(503, "the game ran no frame in time");
        }
    }

    private void CompleteAfterFrame()
    {
        if (_afterFrame.Count == 0) return;
        foreach (var t in _afterFrame) t.TrySetResult(AutomationResponse.Ok);
        _afterFrame.Clear();
    }

    /// <summary>The key names a request may use: the engine's names, with the digit row as Digit0..Digit9.</summary>
    private static Dictionary<string, Key> BuildKeyNames()
    {
        var names = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            names[key is >= Key.D0 and <= Key.D9 ? "Digit" + (key - Key.D0) : key.ToString()] = key;
        }
        return names;
    }

    public void Dispose() => _loop.FrameEnded -= _frameEnded;
}
