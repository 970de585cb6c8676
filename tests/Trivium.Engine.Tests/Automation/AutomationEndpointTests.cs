/*
 * Drives the automation endpoint in process, against a headless host with a small form, and checks
 * what requests answer and what they do to the widgets. Requests are handed to HandleAsync
 * directly, with no listener; they complete only as the host steps its loop, which Send does for
 * the tests. The constructor builds the form, the endpoint and one first frame, and the tests then
 * compare the answers with the field, the click counter and the focus. The last test covers the
 * key file alone and uses only temporary folders.
 */
using System.Text;
using System.Text.Json;
using Trivium.Engine.Automation;
using Trivium.Engine.Core;
using Trivium.Engine.Hosting;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;

namespace Trivium.Engine.Tests.Automation;

public sealed class AutomationEndpointTests : IDisposable
{
    /// <summary>
    /// One refused case below differs from this only in the case of its last letter, so the
    /// comparison must be exact.
    /// </summary>
    private const string Key = "k3y-of-the-test-0123456789abcdefghijklmnopq";
    private readonly HeadlessHost _host = new();
    private readonly AutomationEndpoint _endpoint;
    private readonly InputField _field;
    /// <summary>
    /// xUnit makes a new instance for each case, so the count starts at zero every time.
    /// </summary>
    private int _clicks;

    public AutomationEndpointTests()
    {
        var form = _host.Root.Child("Form").SetRect(0, 0, 720, 1280);
        _field = form.Child("Name").SetRect(100, 100, 400, 80).Add(new InputField());
        var ok = form.Child("Ok").SetRect(100, 300, 200, 80);
        ok.Add(new Image(Theme.Primary));
        ok.Add(new Button()).OnClick += () => _clicks++;
        ok.Child("Text").Stretch().Add(new Label("Go"));
        // An inactive node: clicking it must answer 404 and the node list must leave it out.
        form.Child("Hidden").SetRect(0, 0, 10, 10).SetActive(false);
        _host.Loop.Services.Set<IAutomationState>(new FixedState());
        _endpoint = new AutomationEndpoint(_host.Loop, Key);
        _host.Step();
    }

    /// <summary>
    /// Fixed answers for /state, so the test can check them word for word.
    /// </summary>
    private sealed class FixedState : IAutomationState
    {
        public AutomationState Read() => new("Form", false, "Alert", "Please check");
    }

    /// <summary>
    /// Leaving out the key sends the right one, while an explicit null sends none. A null body
    /// becomes zero bytes.
    /// </summary>
    private AutomationResponse Send(string method, string path, string? body = null, string? key = Key)
    {
        var task = _endpoint.HandleAsync(new AutomationRequest(method, path, key, Encoding.UTF8.GetBytes(body ?? "")));
        // The answer is handed to the caller off the loop's thread, as a listener gets it.
        _host.StepUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(10), path);
        return task.Result;
    }

    private static JsonElement Json(AutomationResponse r) => JsonDocument.Parse(r.Body).RootElement;

    /// <summary>
    /// The cases go by status: a missing or wrong key is 401, even for a valid request; an unknown
    /// path 404; a known path with the wrong method 405; a body that is not the expected JSON 400;
    /// a node that is absent or inactive 404.
    /// </summary>
    [Theory]
    [InlineData("POST", "/click", "{\"path\":\"Form/Ok\"}", null, 401)]
    [InlineData("POST", "/click", "{\"path\":\"Form/Ok\"}", "", 401)]
    [InlineData("POST", "/click", "{\"path\":\"Form/Ok\"}", "k3y-of-the-test-0123456789abcdefghijklmnopQ", 401)]
    [InlineData("POST", "/type", "{\"text\":\"x\"}", "wrong", 401)]
    [InlineData("GET", "/nodes", null, "k3y", 401)]
    [InlineData("POST", "/clicks", "{\"path\":\"Form/Ok\"}", Key, 404)]
    [InlineData("GET", "/", null, Key, 404)]
    [InlineData("GET", "/click", null, Key, 405)]
    [InlineData("POST", "/nodes", "{}", Key, 405)]
    [InlineData("POST", "/click", "path=Form/Ok", Key, 400)]
    [InlineData("POST", "/click", "", Key, 400)]
    [InlineData("POST", "/click", "[\"Form/Ok\"]", Key, 400)]
    [InlineData("POST", "/click", "{\"path\":7}", Key, 400)]
    [InlineData("POST", "/click", "{\"path\":\"\"}", Key, 400)]
    [InlineData("POST", "/click", "{\"path\":\"Form/Nothing\"}", Key, 404)]
    [InlineData("POST", "/click", "{\"path\":\"Form/Hidden\"}", Key, 404)]
    [InlineData("POST", "/key", "{\"key\":\"Return\"}", Key, 400)]
    [InlineData("POST", "/key", "{\"key\":\"Tab\",\"shift\":\"yes\"}", Key, 400)]
    [InlineData("POST", "/key", "{}", Key, 400)]
    [InlineData("POST", "/type", "{\"text\":null}", Key, 400)]
    [InlineData("POST", "/type", "{\"txt\":\"abc\"}", Key, 400)]
    public void Refused_requests_change_nothing(string method, string path, string? body, string? key, int status)
    {
        // Gives the field focus and text first, so that a click, a key or typing that slipped
        // through would show as a change.
        _host.Click("Form/Name");
        _host.Type("kept");
        int clicks = _clicks;
        var answer = Send(method, path, body, key);
        // Two more frames give any input still queued the chance to act before the checks.
        _host.Step(2);
        Assert.Equal(status, answer.Status);
        Assert.Equal("application/json", answer.ContentType);
        Assert.True(Json(answer).TryGetProperty("error", out _));
        Assert.Equal(clicks, _clicks);
        Assert.Equal("kept", _field.Text);
        Assert.Same(_field, _host.Loop.Events.Focused);
        Assert.Empty(_host.Loop.Input.Events);
    }

    [Fact]
    public async Task Input_goes_through_the_loop_and_is_answered_after_the_frame_that_handled_it()
    {
        // Called without Send, which would step the loop itself: here the task must still be open
        // before the frame, and a single step must perform the click.
        var click = _endpoint.HandleAsync(new AutomationRequest("POST", "/click", Key, "{\"path\":\"Form/Ok\"}"u8.ToArray()));
        Assert.False(click.IsCompleted);
        _host.Step();
        Assert.Equal(1, _clicks);
        // No further frame is needed for the answer.
        Assert.Equal(200, (await click.WaitAsync(TimeSpan.FromSeconds(10))).Status);

        // Tab from nothing focuses the first control, then text goes into it; Shift+Tab from there wraps to the button.
        Assert.Equal(200, Send("POST", "/key", "{\"key\":\"Tab\"}").Status);
        Assert.Same(_field, _host.Loop.Events.Focused);
        Assert.Equal(200, Send("POST", "/type", "{\"text\":\"Ana é\"}").Status);
        Assert.Equal("Ana é", _field.Text);
        var nodes = Json(Send("GET", "/nodes")).EnumerateArray().ToDictionary(n => n.GetProperty("path").GetString()!);
        Assert.True(nodes["Form/Name"].GetProperty("focused").GetBoolean());
        Assert.Equal("InputField", nodes["Form/Name"].GetProperty("type").GetString());
        Assert.Equal("Ana é", nodes["Form/Name"].GetProperty("text").GetString());
        // The form sits at 0, 0, so the rectangle equals the one given in the constructor.
        Assert.Equal([100.0, 100, 400, 80], nodes["Form/Name"].GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()));
        Assert.Equal("Button", nodes["Form/Ok"].GetProperty("type").GetString());
        // The button has no text of its own; "Go" comes from the label on its child node.
        Assert.Equal("Go", nodes["Form/Ok"].GetProperty("text").GetString());
        Assert.True(nodes["Form/Ok"].GetProperty("interactable").GetBoolean());
        Assert.False(nodes["Form/Ok/Text"].GetProperty("interactable").GetBoolean());
        Assert.Equal("Label", nodes["Form/Ok/Text"].GetProperty("type").GetString());
        Assert.DoesNotContain("Form/Hidden", nodes.Keys);

        Assert.Equal(200, Send("POST", "/key", "{\"key\":\"Tab\",\"shift\":true}").Status);
        Assert.Equal("Ok", ((Behaviour)_host.Loop.Events.Focused!).Node.Name);
        // Enter presses the focused button, which makes the second click after the one at the
        // start.
        Assert.Equal(200, Send("POST", "/key", "{\"key\":\"Enter\"}").Status);
        Assert.Equal(2, _clicks);

        var state = Json(Send("GET", "/state"));
        Assert.Equal("Form", state.GetProperty("screen").GetString());
        Assert.False(state.GetProperty("busy").GetBoolean());
        Assert.Equal("Please check", state.GetProperty("alert").GetProperty("message").GetString());
        // No pixels without a window.
        Assert.Equal(501, Send("GET", "/screen").Status);
    }

    [Fact]
    public void The_key_is_made_once_owner_only_and_a_damaged_one_is_replaced()
    {
        var dir = Directory.CreateTempSubdirectory("trivium-automation-key-").FullName;
        var other = Directory.CreateTempSubdirectory("trivium-automation-key-").FullName;
        try
        {
            var key = AutomationKey.LoadOrCreate(dir);
            var path = Path.Combine(dir, AutomationKey.FileName);
            Assert.Equal(43, key.Length);
            Assert.Equal(key, AutomationKey.LoadOrCreate(dir));
            Assert.NotEqual(key, AutomationKey.LoadOrCreate(other));
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
                // Lets others read the file, then loads again: the key must stay the same while
                // the mode goes back to owner only.
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
                Assert.Equal(key, AutomationKey.LoadOrCreate(dir));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            }
            // Five characters cannot be a key, so a new one must be made and also written back to
            // the file.
            File.WriteAllText(path, "short");
            var fresh = AutomationKey.LoadOrCreate(dir);
            Assert.NotEqual(key, fresh);
            Assert.Equal(fresh, File.ReadAllText(path));
            // Replacing the key must leave no temporary or backup file beside it.
            Assert.Single(Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
            Directory.Delete(other, true);
        }
    }

    public void Dispose()
    {
        // The endpoint was built on the host's loop, so it goes first.
        _endpoint.Dispose();
        _host.Dispose();
    }
}
