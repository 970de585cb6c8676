using StbImageSharp;
using Xunit.Abstractions;

namespace Trivium.Desktop.Tests.Screens;

/// <summary>Checks the pictures a window screenshot run wrote: each exists and is not a flat field.</summary>
internal static class ScreenshotCheck
{
    /// <summary>
    /// Whether a screenshot run was asked for (<paramref name="variable"/> is "1") and a display exists;
    /// otherwise says why nothing is drawn.
    /// </summary>
    public static bool Wanted(string variable, string what, ITestOutputHelper output)
    {
        if (Environment.GetEnvironmentVariable(variable) == "1"
            && (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))))
            return true;
        output.WriteLine($"SKIPPED: set {variable}=1 and run under xvfb-run -a to draw {what}.");
        return false;
    }

    public static void AssertWritten(string folder, IEnumerable<string> shots, ITestOutputHelper output)
    {
        foreach (var s in shots)
        {
            var path = Path.Combine(folder, s + ".png");
            Assert.True(File.Exists(path), $"{s} was not written");
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
            var colours = new HashSet<int>();
            for (int i = 0; i < image.Data.Length; i += 3 * 37) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            Assert.True(colours.Count > 40, $"{s} shows only {colours.Count} colours");
            output.WriteLine(path);
        }
    }
}
