using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using StbImageSharp;
using Trivium.Engine.Storage;
using Trivium.Game.Account;
using Xunit.Abstractions;

namespace Trivium.Desktop.Tests;

/// <summary>
/// Opens the real window and saves the intro, sign-in and home screens as PNGs in screenshots/. raylib allows one window per process, on one thread, so each screen is taken
/// by starting the built executable with --screenshot. Without a display (no DISPLAY or WAYLAND_DISPLAY)
/// the test writes why it did nothing and returns; run it under `xvfb-run -a dotnet test`.
/// </summary>
public sealed class WindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string ShotsFolder = Path.Combine(AppContext.BaseDirectory, "screenshots");
    private readonly string _temp = Directory.CreateTempSubdirectory("trivium-window-").FullName;

    [Fact]
    public void IntroSignInAndHomeScreensAreDrawnInTheWindow()
    {
        if (!HasDisplay())
        {
            output.WriteLine("SKIPPED: no display (DISPLAY/WAYLAND_DISPLAY unset); run under xvfb-run -a to take the window screenshots.");
            return;
        }

        // The first start shows the intro pages over the sign-in screen; later starts the sign-in form.
        // Sign-in at the design proportions; home in a window wider than 9:16, so the sides are bands.
        var intro = Shoot("intro", introSeen: false, isLogin: false, 450, 800);
        var signIn = Shoot("sign-in", introSeen: true, isLogin: false, 450, 800);
        var home = Shoot("home", introSeen: true, isLogin: true, 600, 800);

        AssertDrawn(intro, 450, 800);
        AssertDrawn(signIn, 450, 800);
        AssertDrawn(home, 600, 800);
        Assert.True(Differing(intro, 0, signIn) > 0.2, "The sign-in screen looks like the intro pages.");

        // 600x800 shows the 720x1280 design at 0.625: 450 wide, centred, bands of 75 on each side.
        var band = new[] { (byte)0x2B, (byte)0x17, (byte)0x60 };
        foreach (var x in new[] { 0, 40, 74, 526, 560, 599 })
            foreach (var y in new[] { 0, 400, 799 })
                Assert.Equal(band, Pixel(home, x, y));
        int bandInside = 0, inside = 0;
        for (int y = 0; y < 800; y += 4)
            for (int x = 76; x < 524; x += 4, inside++)
                if (Pixel(home, x, y).AsSpan().SequenceEqual(band)) bandInside++;
        Assert.True(bandInside < inside / 5, $"{bandInside} of {inside} pixels inside the design area are still the band colour.");

        // The home screen is not the sign-in screen (compared inside the design area).
        Assert.True(Differing(signIn, 75, home) > 0.2, "The home screen looks like the sign-in screen.");
    }

    /// <summary>Share of sampled pixels of <paramref name="a"/> (450 wide) that differ in <paramref name="b"/> shifted by <paramref name="dx"/>.</summary>
    private static double Differing(ImageResult a, int dx, ImageResult b)
    {
        int differing = 0, samples = 0;
        for (int y = 0; y < 800; y += 8)
            for (int x = 0; x < 450; x += 8, samples++)
                if (!Pixel(a, x, y).AsSpan().SequenceEqual(Pixel(b, x + dx, y))) differing++;
        return differing / (double)samples;
    }

    private ImageResult Shoot(string name, bool introSeen, bool isLogin, int width, int height)
    {
        var data = Path.Combine(_temp, name);
        Directory.CreateDirectory(data);
        using (var prefs = new Preferences(Path.Combine(data, "prefs.json"), NullLogger.Instance))
        {
            if (introSeen) prefs.SetInt(SplaceScreen.SeenKey, 1);
            if (isLogin) prefs.SetInt("IsLogin", 1);
        }
        Directory.CreateDirectory(ShotsFolder);
        var png = Path.Combine(ShotsFolder, name + ".png");
        File.Delete(png);

        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The screens are drawn against addresses where nothing listens: no embedded server is started in
        // the user's own data folder, and the seeded home screen is not signed out by a real server
        // that has never heard of this player.
        foreach (var a in new[]
        {
            Executable(), "--data-dir", data, "--size", $"{width}x{height}", "--frames", "45", "--screenshot", png,
            "--api", "http://127.0.0.1:9/service_new", "--match", "ws://127.0.0.1:9/",
        })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{name}: the window did not finish its frames in 90 s");
        }
        output.WriteLine($"--- {name}: exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        Assert.Equal(0, p.ExitCode);
        Assert.True(File.Exists(png), $"{name}: no screenshot at {png}");
        output.WriteLine($"{name}: {png}");
        return ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
    }

    private static void AssertDrawn(ImageResult image, int width, int height)
    {
        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        var colours = new HashSet<int>();
        for (int i = 0; i < image.Data.Length; i += 4 * 7)
            colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        Assert.True(colours.Count > 200, $"The screenshot has only {colours.Count} colours: nothing much was drawn.");
    }

    private static byte[] Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return [image.Data[i], image.Data[i + 1], image.Data[i + 2]];
    }

    internal static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ||
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS();

    internal static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>The built Trivium.dll: beside the tests when it was copied with its runtime config, else in the project's output.</summary>
    internal static string Executable()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "Trivium.dll");
        if (File.Exists(here) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Trivium.runtimeconfig.json"))) return here;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // tests/Trivium.Desktop.Tests/bin/<Configuration>/<tfm>/ -> src/Trivium.Desktop/bin/<Configuration>/<tfm>/Trivium.dll
        var tfm = dir.Name;
        var configuration = dir.Parent!.Name;
        var root = dir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var built = Path.Combine(root, "src", "Trivium.Desktop", "bin", configuration, tfm, "Trivium.dll");
        Assert.True(File.Exists(built), $"Trivium.dll not found beside the tests or at {built}");
        return built;
    }

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }
}
