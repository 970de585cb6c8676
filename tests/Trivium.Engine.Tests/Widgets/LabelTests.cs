/*
 * Checks how a Label breaks its text into lines, places and scales them, shrinks them to fit and
 * avoids measuring again. Make puts one label of size 20 on a headless host with a fixed measurer,
 * and the caller disposes the host. The expected numbers rest on 10 units per character and a line
 * height of 1.25 times the font size, which is 25 at size 20.
 */
using Trivium.Engine.Hosting;
using Trivium.Engine.Widgets;

namespace Trivium.Engine.Tests.Widgets;

public class LabelTests
{
    private static (HeadlessHost Host, Label Label) Make(string text, float width, float height = 400)
    {
        var host = new HeadlessHost();
        host.Loop.TextMeasurer = new FixedMeasurer();
        var label = host.Root.Child("L").SetRect(0, 0, width, height).Add(new Label(text, 20));
        host.Step();
        return (host, label);
    }

    /// <summary>
    /// "one two three" is 130 wide, so a width of 129 already breaks it. A word longer than the
    /// line is cut to fit: twelve letters at 50 give 5, 5 and 2. Spaces at a break vanish, and an
    /// empty line between two breaks counts as a line, yet an empty text has none.
    /// </summary>
    [Theory]
    [InlineData("one two three", 100, new[] { "one two", "three" })]
    [InlineData("one two three", 129, new[] { "one two", "three" })]
    [InlineData("one two three", 1000, new[] { "one two three" })]
    [InlineData("a\nb c\n\nd", 1000, new[] { "a", "b c", "", "d" })]
    [InlineData("line\r\nnext", 1000, new[] { "line", "next" })]
    [InlineData("abcdefghijkl", 50, new[] { "abcde", "fghij", "kl" })]
    [InlineData("hi abcdefghijkl", 50, new[] { "hi", "abcde", "fghij", "kl" })]
    [InlineData("a    b", 30, new[] { "a", "b" })]
    [InlineData("", 100, new string[0])]
    public void Wraps_at_spaces_and_line_breaks(string text, float width, string[] expected)
    {
        var (host, label) = Make(text, width);
        using var _ = host;
        Assert.Equal(expected, Enumerable.Range(0, label.LineCount).Select(label.LineText).ToArray());
    }

    [Fact]
    public void Alignment_places_each_line_in_the_rectangle()
    {
        var (host, label) = Make("ab\nabcd", 200, 100);
        using var _ = host;
        label.Align = HorizontalAlign.Center;
        label.VerticalAlign = VerticalAlign.Bottom;
        var texts = DrawLog.Draw(host.Loop).Of("text").ToList();
        Assert.Equal(2, texts.Count);
        Assert.Equal(90, texts[0].Rect.X, 3);  // (200 - 20) / 2
        Assert.Equal(80, texts[1].Rect.X, 3);  // (200 - 40) / 2
        // Two lines of 25 (1.25 x 20) end at the bottom: the first line box starts at 50, text centred in it.
        Assert.Equal(50 + 2.5f, texts[0].Rect.Y, 3);
        Assert.Equal(75 + 2.5f, texts[1].Rect.Y, 3);

        // The two lines take 50 of the 100 in height, so the block starts at 25; flush right, the
        // line of 40 starts at 200 - 40 = 160.
        label.Align = HorizontalAlign.Right;
        label.VerticalAlign = VerticalAlign.Middle;
        texts = DrawLog.Draw(host.Loop).Of("text").ToList();
        Assert.Equal(160, texts[1].Rect.X, 3);
        Assert.Equal(25 + 2.5f, texts[0].Rect.Y, 3);
    }

    [Fact]
    public void Scale_and_alpha_of_the_node_reach_the_text()
    {
        var (host, label) = Make("abcd", 100, 50);
        using var _ = host;
        label.Node.Scale = 2f;
        label.Node.Alpha = 0.5f;
        label.Color = Trivium.Engine.Color.White;
        var t = Assert.Single(DrawLog.Draw(host.Loop).Of("text"));
        // The node's scale doubles the size of 20, and an alpha of 0.5 gives 127.5 of 255, rounded
        // to 128.
        Assert.Equal(40, t.Size, 3);
        Assert.Equal(128, t.Color.A);
        // Wrapping keeps the unscaled width: still one line.
        Assert.Equal(1, label.LineCount);
    }

    [Fact]
    public void Shrink_to_fit_reduces_the_size_until_the_text_fits_and_grows_back()
    {
        var (host, label) = Make("abcdefghij", 1000, 30);
        using var _ = host;
        label.Wrap = false;
        label.Size = 40; // 1.25 x 40 = 50 high, too tall for 30
        label.ShrinkToFit = true;
        host.Step();
        // One line fits into 30 at a size of at most 30 / 1.25 = 24. The test accepts a smaller
        // size as well, down to MinSize, since only the fit matters.
        Assert.InRange(label.EffectiveSize, label.MinSize, 24f);
        Assert.True(label.LineCount * label.EffectiveSize * 1.25f <= 30.01f);

        // At 100 high the line of 50 fits again. Size still holds the wanted 40 while
        // EffectiveSize shrinks, so the label can return to it.
        label.Node.SetRect(0, 0, 1000, 100);
        host.Step();
        Assert.Equal(40, label.EffectiveSize);
    }

    [Fact]
    public void Lines_are_rebuilt_only_when_something_changes()
    {
        var counting = new CountingMeasurer();
        using var host = new HeadlessHost();
        host.Loop.TextMeasurer = counting;
        var label = host.Root.Child("L").SetRect(0, 0, 100, 100).Add(new Label("one two three four", 20));
        host.Step();
        // The count after the first layout is the baseline: idle steps and a draw must not add to
        // it, and a new text must.
        int after = counting.Calls;
        Assert.True(after > 0);
        host.Step(5);
        DrawLog.Draw(host.Loop);
        Assert.Equal(after, counting.Calls);
        label.Text = "other";
        host.Step();
        Assert.True(counting.Calls > after);
        Assert.Equal("other", host.Read("L"));
    }

    /// <summary>
    /// Counts the calls for a width, so that a rise reveals a new layout of the lines; the width
    /// itself ignores face and size.
    /// </summary>
    private sealed class CountingMeasurer : Trivium.Engine.Rendering.ITextMeasurer
    {
        public int Calls;
        public float MeasureWidth(ReadOnlySpan<char> text, Trivium.Engine.Rendering.FontFace face, float size) { Calls++; return text.Length * 10f; }
    }
}
