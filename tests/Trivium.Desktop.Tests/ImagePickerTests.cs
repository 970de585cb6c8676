/*
 * Runs the desktop picture chooser against fakes of the programs it talks to, so no dialog opens.
 * PrivateBus starts a message bus for one test, FakePortal connects to it and answers OpenFile
 * with whatever the test set, and FakeZenity writes a script that takes the place of the fallback
 * program. Pick turns the chooser's callback into a task the tests can await. The bus must run
 * before the portal connects, and the portal must own its name before a pick is made.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Tmds.DBus.Protocol;
using Trivium.Desktop.Platform;
using Trivium.Game.Platform;
using Xunit.Abstractions;

namespace Trivium.Desktop.Tests;

/// <summary>
/// The desktop picture chooser on Linux: the desktop portal on a private session bus (a fake portal
/// answers like the real one), the fallback to zenity when no portal answers, and no chooser at all.
/// </summary>
public sealed class ImagePickerTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Holds the fake program and the arguments it recorded. It starts empty for each test, as
    /// xunit makes a new instance of the class for every one.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("trivium-picker-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static Task<ImagePickResult> Pick(DesktopImagePicker picker, string title = "Select Image")
    {
        // Continuations run asynchronously so that the rest of the test does not run inside the
        // picker's callback. The time limit makes a callback that never comes fail the test
        // instead of hanging it.
        var done = new TaskCompletionSource<ImagePickResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        picker.PickImage(title, done.SetResult);
        return done.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    /// <summary>A zenity stand-in that records its arguments and answers as told.</summary>
    private string FakeZenity(string answer, int exit)
    {
        // Calling this again replaces the script in the same folder, so a picker made earlier
        // meets the new answer on its next pick.
        var bin = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        var script = Path.Combine(bin, "zenity");
        // Each argument goes on a line of its own, so one with spaces can be told from two. The
        // answer sits in single quotes in the script and so must not contain one.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{_dir}/args'\nprintf '%s\\n' '{answer}'\nexit {exit}\n");
        // Without the execute bit the script could not be started. The call is not supported on
        // Windows, hence the check.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return bin;
    }

    [Fact]
    public async Task The_portal_answers_with_the_chosen_file_or_a_cancel()
    {
        // Returning early counts as a pass in xunit, so the output line is the only sign that
        // nothing was checked.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/dbus-daemon"))
        {
            output.WriteLine("SKIPPED: needs Linux and dbus-daemon");
            return;
        }
        await using var bus = await PrivateBus.StartAsync();
        // Declared after the bus and so disposed before it, which closes the connection while the
        // bus still runs.
        using var portal = await FakePortal.StartAsync(bus.Address);
        var picker = new DesktopImagePicker(NullLogger.Instance, () => bus.Address, searchPath: "");
        Assert.True(picker.IsAvailable);

        // The portal answers with a file URI, so the picker has to drop the scheme and turn each
        // %20 back into a space.
        portal.Answer = (0u, ["file:///home/ana/Pictures/me%20at%20the%20beach.png"]);
        var picked = await Pick(picker);
        Assert.Equal((ImagePickStatus.Picked, "/home/ana/Pictures/me at the beach.png"), (picked.Status, picked.Path));
        Assert.Equal("Select Image", portal.Title);
        Assert.Equal("Images", portal.FilterName);
        Assert.Equal(DesktopImagePicker.Patterns, portal.Patterns);
        Assert.True(portal.Modal);

        // The response code decides the status: 0 is a picked file, 1 a cancel by the user and 2
        // any other end, which counts as a failure.
        portal.Answer = (1u, []);
        Assert.Equal(ImagePickStatus.Cancelled, (await Pick(picker)).Status);
        portal.Answer = (2u, []);
        Assert.Equal(ImagePickStatus.Failed, (await Pick(picker)).Status);
    }

    [Fact]
    public async Task Without_a_portal_zenity_is_asked_with_the_title_and_the_picture_filter()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/dbus-daemon"))
        {
            output.WriteLine("SKIPPED: needs Linux and dbus-daemon");
            return;
        }
        // The bus runs but nobody on it owns the portal's name, so the portal call fails and the
        // picker has to turn to the program.
        await using var bus = await PrivateBus.StartAsync();
        var bin = FakeZenity("/tmp/pictures/cat.jpg", 0);
        var picker = new DesktopImagePicker(NullLogger.Instance, () => bus.Address, bin);
        var picked = await Pick(picker, "Select Image");
        // Zenity prints a plain path and not a URI, with a line end that must not stay in the
        // result.
        Assert.Equal((ImagePickStatus.Picked, "/tmp/pictures/cat.jpg"), (picked.Status, picked.Path));
        Assert.Equal(["--file-selection", "--title=Select Image", "--file-filter=Images | *.png *.jpg *.jpeg *.gif *.bmp"],
            File.ReadAllLines(Path.Combine(_dir, "args")));

        // Exit code 1 means the user cancelled. Another code such as 5 is a failure, so the two
        // must be told apart.
        FakeZenity("", 1);
        Assert.Equal(ImagePickStatus.Cancelled, (await Pick(picker)).Status);
        FakeZenity("", 5);
        Assert.Equal(ImagePickStatus.Failed, (await Pick(picker)).Status);

        // No bus at all goes straight to the program.
        FakeZenity("/tmp/b.png", 0);
        var noBus = new DesktopImagePicker(NullLogger.Instance, () => null, bin);
        Assert.Equal("/tmp/b.png", (await Pick(noBus)).Path);
    }

    [Fact]
    public async Task With_no_chooser_at_all_it_says_so()
    {
        if (!OperatingSystem.IsLinux()) return;
        // No script has been written in this test, so the folder being searched is empty.
        var picker = new DesktopImagePicker(NullLogger.Instance, () => null, searchPath: _dir);
        Assert.False(picker.IsAvailable);
        // The callback must come even when there is no chooser, or a caller that skipped
        // IsAvailable would wait for ever.
        var result = await Pick(picker);
        Assert.Equal(ImagePickStatus.Unavailable, result.Status);
    }

    /// <summary>A dbus-daemon of the test's own, on a socket in a temporary folder.</summary>
    private sealed class PrivateBus : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly string _dir;

        private PrivateBus(Process process, string dir, string address)
        {
            _process = process;
            _dir = dir;
            Address = address;
        }

        public string Address { get; }

        public static async Task<PrivateBus> StartAsync()
        {
            var dir = Directory.CreateTempSubdirectory("trivium-bus-").FullName;
            var config = Path.Combine(dir, "bus.conf");
            // The socket lies in the temporary folder, so this bus stays apart from the user's own
            // session. The policy lets any connection own any name, which the fake portal needs to
            // take the real one's.
            File.WriteAllText(config, $"""
                <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
                <busconfig>
                  <type>session</type>
                  <listen>unix:path={dir}/bus</listen>
                  <auth>EXTERNAL</auth>
                  <policy context="default">
                    <allow send_destination="*" eavesdrop="true"/>
                    <allow eavesdrop="true"/>
                    <allow own="*"/>
                  </policy>
                </busconfig>
                """);
            var start = new ProcessStartInfo("/usr/bin/dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
            // With --nofork the daemon stays the process started here, so killing that process
            // stops the bus. With --print-address it writes its address to the output.
            foreach (var a in new[] { "--config-file=" + config, "--nofork", "--print-address" }) start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            // Reading the address also serves as the wait for the bus to be ready.
            var address = (await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)))!.Trim();
            return new PrivateBus(process, dir, address);
        }

        public async ValueTask DisposeAsync()
        {
            // The daemon is stopped before its folder is deleted, as its socket lies in there.
            // Kill can throw InvalidOperationException, and cleaning up goes on regardless.
            try { _process.Kill(); await _process.WaitForExitAsync(); } catch (InvalidOperationException) { }
            _process.Dispose();
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Owns the portal's name and answers OpenFile as the portal does: the request's object path from
    /// the caller's name and token, then the Response signal on it.
    /// </summary>
    private sealed class FakePortal : IPathMethodHandler, IDisposable
    {
        /// <summary>
        /// Set by StartAsync before the handler is registered; the handler needs it to send the
        /// Response signal.
        /// </summary>
        private DBusConnection _connection = null!;

        /// <summary>
        /// Read on each request, so a test can change it between two picks on the same portal.
        /// </summary>
        public (uint Code, string[] Uris) Answer { get; set; }
        public string Title { get; private set; } = "";
        public string FilterName { get; private set; } = "";
        public string[] Patterns { get; private set; } = [];
        public bool Modal { get; private set; }

        public string Path => PortalFileChooser.ObjectPath;
        public bool HandlesChildPaths => false;

        public static async Task<FakePortal> StartAsync(string address)
        {
            var portal = new FakePortal();
            portal._connection = new DBusConnection(address);
            await portal._connection.ConnectAsync();
            // The handler is added before the name is requested, because calls can arrive as soon
            // as the name is owned.
            portal._connection.AddMethodHandler(portal);
            await portal._connection.RequestNameAsync(PortalFileChooser.Service);
            return portal;
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != PortalFileChooser.Interface || request.MemberAsString != "OpenFile")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            var reader = request.GetBodyReader();
            // The first argument, the parent window, is read only to move past it, since the body
            // has to be read in order.
            reader.ReadString();
            Title = reader.ReadString();
            var options = reader.ReadDictionaryOfStringToVariantValue();
            var token = options["handle_token"].GetString();
            Modal = options["modal"].GetBool();
            // A filter is a name with a list of pairs, and the second item of each pair is the
            // pattern. Only the first filter is recorded.
            var filter = options["filters"].GetItem(0);
            FilterName = filter.GetItem(0).GetString();
            var patterns = filter.GetItem(1);
            Patterns = Enumerable.Range(0, patterns.Count).Select(i => patterns.GetItem(i).GetItem(1).GetString()).ToArray();
            // The request path is built from the caller's unique name, without its colon and with
            // underscores for dots. A caller :1.42 with token abc gets a path ending in
            // /request/1_42/abc, which it can work out before the reply arrives.
            var sender = request.SenderAsString!.TrimStart(':').Replace('.', '_');
            var handle = PortalFileChooser.ObjectPath + "/request/" + sender + "/" + token;

            // The reply with the request's path goes out first and the answer follows as a signal
            // on that path, so the picker must not take the reply for the result.
            using (var reply = context.CreateReplyWriter("o"))
            {
                reply.WriteObjectPath(handle);
                context.Reply(reply.CreateMessage());
            }
            var (code, uris) = Answer;
            using var signal = _connection.GetMessageWriter();
            signal.WriteSignalHeader(destination: request.SenderAsString, path: handle, @interface: PortalFileChooser.RequestInterface, member: "Response", signature: "ua{sv}");
            signal.WriteUInt32(code);
            var results = signal.WriteDictionaryStart();
            // A cancel or a failure sends an empty dictionary, which the signal's signature still
            // requires.
            if (uris.Length > 0)
            {
                signal.WriteDictionaryEntryStart();
                signal.WriteString("uris");
                signal.WriteVariant(VariantValue.Array(uris));
            }
            signal.WriteDictionaryEnd(results);
            _connection.TrySendMessage(signal.CreateMessage());
            return ValueTask.CompletedTask;
        }

        public void Dispose() => _connection.Dispose();
    }
}
