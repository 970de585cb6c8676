using StbImageWriteSharp;

namespace Trivium.Desktop.Tests.Screens;

/// <summary>Picture files made for the tests.</summary>
internal static class TestPictures
{
    /// <summary>An opaque PNG: a diagonal colour gradient with a light disc, so it shows and its proportions can be seen.</summary>
    public static byte[] Gradient(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            int i = (y * width + x) * 4;
            float dx = x - width / 2f, dy = y - height / 2f;
            bool disc = dx * dx + dy * dy < Math.Pow(Math.Min(width, height) / 4f, 2);
            rgba[i] = (byte)(disc ? 255 : 40 + 200 * x / width);
            rgba[i + 1] = (byte)(disc ? 220 : 60 + 120 * y / height);
            rgba[i + 2] = (byte)(disc ? 120 : 200 - 100 * x / width);
            rgba[i + 3] = 255;
        }
        using var output = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}
