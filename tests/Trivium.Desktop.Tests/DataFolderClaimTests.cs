/*
 * Checks that a data folder has one owner at a time, first against a real second copy of the game
 * started as a child process, then between two DataFolder objects in this process. Both tests get
 * their claim from TryClaim, which returns null while another holds the folder. They work in a
 * temporary folder of their own, which Dispose deletes.
 */
using System.Diagnostics;
using Trivium.Engine.Platform;

namespace Trivium.Desktop.Tests;

public sealed class DataFolderClaimTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("trivium-claim-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task A_second_game_on_a_folder_in_use_says_so_and_stops_before_touching_it()
    {
        var folder = new DataFolder(_data);
        // Held until the test ends, so the child process finds the folder taken.
        using var first = folder.TryClaim();
        Assert.NotNull(first);

        var psi = new ProcessStartInfo(WindowTests.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { WindowTests.Executable(), "--data-dir", _data, "--api", "http://127.0.0.1:9/service_new", "--match", "ws://127.0.0.1:9/" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained during the wait, since a child that fills an unread pipe blocks
        // and would never exit.
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The second game did not stop on a folder in use");
        }

        Assert.Equal(3, p.ExitCode);
        Assert.Contains("already running with the data folder " + folder.Root, await stderr);
        // It wrote nothing into the folder: no preferences, no key, no logs.
        Assert.Equal([folder.LockFile], Directory.GetFileSystemEntries(_data));
    }

    [Fact]
    public void A_claim_excludes_others_until_it_is_given_back()
    {
        var folder = new DataFolder(_data);
        var first = folder.TryClaim();
        Assert.NotNull(first);
        Assert.Null(new DataFolder(_data).TryClaim());

        // Disposing the claim is what gives the folder back.
        first!.Dispose();
        using var again = folder.TryClaim();
        Assert.NotNull(again);
    }
}
