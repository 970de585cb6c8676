/*
 * Checks how the data folder is chosen: an option is picked out of the arguments, then resolved to
 * an absolute folder that exists on disk, with a default under local application data. The resolve
 * test works inside a temporary folder, which xUnit disposes after each case because it builds a
 * new class instance per case.
 */
using Trivium.Engine.Platform;

namespace Trivium.Engine.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--api", "https://x" }, null)]
    [InlineData(new[] { "--data-dir", "p2" }, "p2")]
    [InlineData(new[] { "--data-dir=p 3" }, "p 3")]
    [InlineData(new[] { "--data-dir", "a", "--data-dir", "b" }, "b")]
    public void Option_is_found(string[] args, string? expected)
    {
        Assert.Equal(expected, DataFolder.FindOption(args));
    }

    /// <summary>
    /// The string is split at '|', so "--data-dir| " becomes the option followed by one space. A
    /// blank value fails like a missing one, and a following "--api" is not taken as the folder.
    /// </summary>
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir|--api")]
    [InlineData("--data-dir=")]
    [InlineData("--data-dir| ")]
    public void Option_without_a_folder_is_an_error(string args)
    {
        Assert.Throws<ArgumentException>(() => DataFolder.FindOption(args.Split('|')));
    }

    [Fact]
    public void Given_folder_is_created_and_absolute()
    {
        // Neither level exists yet, so the parent must be created along with the target.
        var target = Path.Combine(_folder.Path, "player two", "nested");
        var folder = DataFolder.Resolve(["--data-dir", target]);

        Assert.Equal(Path.GetFullPath(target), folder.Root);
        Assert.True(Directory.Exists(folder.Root));
        Assert.Equal(folder.Root, Path.GetDirectoryName(folder.PreferencesFile));
        Assert.NotEqual(folder.CredentialKeyFile, folder.CredentialStoreFile);
        // The mode must match exactly: owner access, with no bits for group or others.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder.Root));
    }

    [Fact]
    public void Default_is_under_local_application_data()
    {
        var expected = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Trivium");
        Assert.Equal(expected, DataFolder.DefaultRoot());
    }
}
