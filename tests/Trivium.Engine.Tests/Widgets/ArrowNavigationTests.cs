using Trivium.Engine.Core;
using Trivium.Engine.Hosting;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;

namespace Trivium.Engine.Tests.Widgets;

/// <summary>
/// A screen of a scrolled list of two rows of five cards (the viewport shows three cards of the first
/// row and part of the second) over a bar of three buttons, an input field in the header.
/// </summary>
public sealed class ArrowNavigationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScrollView _list;
    private readonly ScrollView[] _rows = new ScrollView[2];

    public ArrowNavigationTests()
    {
        var screen = _host.Root.Child("Screen").SetRect(0, 0, 720, 1280);
        screen.IsFocusScope = true;
        screen.Add(new ArrowNavigation());
        screen.Child("Field").SetRect(0, 0, 720, 100).Add(new InputField());
        var list = screen.Child("List").SetRect(0, 100, 720, 500);
        _list = list.Add(new ScrollView(horizontal: false, vertical: true));
        _list.ContentSize = new(720, 800);
        for (int r = 0; r < 2; r++)
        {
            var row = _list.Content.Child("Row" + r).SetRect(0, r * 400, 720, 300);
            row.Add(new ArrowNavigation { Vertical = false });
            _rows[r] = row.Add(new ScrollView(horizontal: true, vertical: false));
            _rows[r].ContentSize = new(5 * 240, 300);
            for (int c = 0; c < 5; c++) Card(_rows[r].Content, $"Card{c}", c * 240, 0, 220, 300);
        }
        var bar = screen.Child("Bar").SetRect(0, 1100, 720, 180);
        bar.Add(new ArrowNavigation { Vertical = false });
        for (int i = 0; i < 3; i++) Card(bar, $"Tab{i}", i * 240, 0, 240, 180);
        _host.Step();
    }

    private static void Card(Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.Child(name).SetRect(x, y, w, h);
        n.Add(new Image(Theme.Card));
        n.Add(new Button());
    }

    private string FocusedPath() => ((Behaviour)_host.Loop.Events.Focused!).Node.Path;

    [Theory]
    // The first Tab focuses the first control; arrows then walk the rows, the list and the bar.
    [InlineData("Tab", "Screen/Field")]
    [InlineData("Down", "Screen/Field")] // nothing focused: an arrow focuses the first control too
    [InlineData("Tab Tab Right Right", "Screen/List/Content/Row0/Content/Card2")]
    [InlineData("Tab Tab Right Right Right Right Right", "Screen/List/Content/Row0/Content/Card4")]
    [InlineData("Tab Tab Left", "Screen/List/Content/Row0/Content/Card0")]
    [InlineData("Tab Tab Right Down", "Screen/List/Content/Row1/Content/Card1")]
    [InlineData("Tab Tab Down Down", "Screen/Bar/Tab0")]
    [InlineData("Tab Tab Down Down Right Right Right", "Screen/Bar/Tab2")] // the end of the bar stays the end
    [InlineData("Tab Tab Down Down Up Up Up", "Screen/Field")]
    [InlineData("Tab Tab Shift+Tab", "Screen/Field")]
    public void Keys_move_the_focus(string keys, string focused)
    {
        foreach (var k in keys.Split(' '))
        {
            if (k == "Shift+Tab") _host.Press(Key.Tab, KeyModifiers.Shift);
            else _host.Press(Enum.Parse<Key>(k));
        }
        Assert.Equal(focused, FocusedPath());
    }

    [Fact]
    public void The_focused_control_is_scrolled_into_view_and_the_field_keeps_its_arrows()
    {
        _host.Press(Key.Tab);
        _host.Type("ab");
        _host.Press(Key.Left);
        Assert.Equal("Screen/Field", FocusedPath()); // the caret moved instead

        _host.Press(Key.Tab);
        for (int i = 0; i < 4; i++) _host.Press(Key.Right);
        var card = _host.Get("Screen/List/Content/Row0/Content/Card4");
        Assert.True(card.Rect.Right <= 720 && card.Rect.X >= 0, $"card 4 at {card.Rect}");
        Assert.True(_rows[0].ScrollPosition.X > 0);

        // Down goes to the card drawn below it (the next row is not scrolled), and the list scrolls to show it.
        _host.Press(Key.Down);
        var below = _host.Get("Screen/List/Content/Row1/Content/Card2");
        Assert.Equal(below.Path, FocusedPath());
        Assert.True(_list.ScrollPosition.Y > 0);
        Assert.True(below.Rect.Bottom <= 600 && below.Rect.Y >= 100, $"row 1 card at {below.Rect}");
        Assert.Equal(0, _rows[1].ScrollPosition.X);
    }

    [Fact]
    public void With_no_control_further_down_the_arrow_scrolls_the_list()
    {
        using var host = new HeadlessHost();
        var screen = host.Root.Child("Board").SetRect(0, 0, 720, 1280);
        screen.IsFocusScope = true;
        screen.Add(new ArrowNavigation());
        var back = screen.Child("Back").SetRect(0, 0, 100, 100);
        back.Add(new Image(Theme.Card));
        back.Add(new Button());
        var list = screen.Child("List").SetRect(0, 200, 720, 600).Add(new ScrollView(horizontal: false, vertical: true));
        list.ContentSize = new(720, 2000);
        host.Step();
        host.Press(Key.Tab);
        host.Press(Key.Down);
        Assert.Equal(list.WheelStep, list.ScrollPosition.Y);
        host.Press(Key.Down);
        host.Press(Key.Up);
        Assert.Equal(list.WheelStep, list.ScrollPosition.Y);
        Assert.Equal("Board/Back", ((Behaviour)host.Loop.Events.Focused!).Node.Path);
    }

    public void Dispose() => _host.Dispose();
}
