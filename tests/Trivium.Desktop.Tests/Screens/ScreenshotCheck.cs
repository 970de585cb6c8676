using StbImageSharp;
using Xunit.Abstractions;

namespace Trivium.Desktop.Tests.Screens;

/// <summary>Checks the pictures a window screenshot run wrote: each exists and is not a flat field.</summary>
internal static class ScreenshotCheck
{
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
