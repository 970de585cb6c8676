using System.Numerics;
using BenchmarkDotNet.Attributes;
using Trivium.Engine.Core;
using Trivium.Engine.Hosting;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;

namespace Trivium.Bench;

/// <summary>
/// One frame of the loop (posted work, input, start, update, routines, scheduled calls, layout; no drawing)
/// over a 300-node scene: a scroll view of 74 rows, each a card (image + button) with an icon, a title
/// and a caption label. Idle: nothing happens. Dragging: the pointer is held and moves every frame, so
/// the scroll view follows it and re-places its content.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private HeadlessHost _host = null!;
    private Node _view = null!;
    private int _frame;
    private bool _pressed;

    public const int Rows = 74; // 4 nodes per row + root, view, content and a header: 300 nodes

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var root = _host.Root;
        root.Child("Header").Band(0, 120).Add(new Image(Theme.BackgroundTop));
        _view = root.Child("List").Stretch(32, 140, 32, 32);
        var view = _view.Add(new ScrollView());
        view.Content.Add(new VerticalLayout { FitHeight = true, StretchChildren = true, Spacing = 16, Padding = new Padding(0, 8, 0, 8) });
        for (int i = 0; i < Rows; i++)
        {
            var row = view.Content.Child("Row" + i).SetRect(0, 0, 656, 110);
            row.Add(new Image(Theme.Card) { Radius = 28, Shadow = true });
            row.Add(new Button()).OnClick += () => { };
            row.Child("Icon").Place(0, 0.5f, 24, 0, 72, 72).Add(new Image(Theme.Coin) { CircleMask = true });
            row.Child("Title").Stretch(120, 12, 24, 50).Add(new Label("Question set number " + i, Theme.BodySize, Theme.TextOnCard, Trivium.Engine.Rendering.FontFace.BodyBold));
            row.Child("Caption").Stretch(120, 60, 24, 12).Add(new Label("Ten questions, twenty seconds each", Theme.CaptionSize, Theme.MutedOnCard));
        }
        int count = 0;
        Count(root, ref count);
        if (count != 300) throw new InvalidOperationException($"The scene has {count} nodes, not 300.");
        // Warm up: start every behaviour, lay everything out once.
        _host.Step(3);
    }

    private static void Count(Node n, ref int count)
    {
        count++;
        foreach (var c in n.Children) Count(c, ref count);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void IdleFrame()
    {
        _host.Clock.Advance(1.0 / 60.0);
        _host.Loop.RunFrame();
    }

    [Benchmark]
    public void DraggingFrame()
    {
        var input = _host.Loop.Input;
        if (!_pressed)
        {
            input.Enqueue(InputEvent.Move(new Vector2(360, 700)));
            input.Enqueue(InputEvent.Down(new Vector2(360, 700)));
            _pressed = true;
        }
        // Up and down by 300 units, over and over, so the content stays within its range.
        _frame++;
        float y = 700 - 300 * MathF.Abs(MathF.Sin(_frame * 0.05f));
        input.Enqueue(InputEvent.Move(new Vector2(360, y)));
        _host.Clock.Advance(1.0 / 60.0);
        _host.Loop.RunFrame();
    }
}

/// <summary>
/// The same frame over 300 nodes that are all on screen (nothing culled): a title and a grid of 99 tiles,
/// each an image with a button, a label and an icon, with the pointer resting over one of them.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchAllVisible
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Root.Child("Title").Band(16, 60).Add(new Label("All tiles", Theme.TitleSize) { Align = HorizontalAlign.Center });
        var grid = _host.Root.Child("Grid").Stretch(16, 96, 16, 16);
        grid.Add(new GridLayout { CellSize = new Vector2(76, 76), Spacing = new Vector2(8, 8), Padding = new Padding(8) });
        for (int i = 0; i < 99; i++)
        {
            var tile = grid.Child("Tile" + i);
            tile.Add(new Image(Theme.Card) { Radius = 20, Shadow = true });
            tile.Add(new Button());
            tile.Child("Icon").Place(0.5f, 0, 0, 6, 36, 36).Add(new Image(Theme.Diamond) { CircleMask = true });
            tile.Child("Text").Stretch(4, 46, 4, 4).Add(new Label("Tile " + i, Theme.CaptionSize, Theme.TextOnCard) { Align = HorizontalAlign.Center });
        }
        _host.Loop.Input.Enqueue(InputEvent.Move(new Vector2(60, 140)));
        _host.Step(3);
        int count = 0, visible = 0;
        Count(_host.Root, ref count, ref visible);
        if (count != 300 || visible != 300) throw new InvalidOperationException($"{count} nodes, {visible} on screen; expected 300.");
    }

    private static void Count(Node n, ref int count, ref int visible)
    {
        count++;
        if (n.IsVisibleOn(new Trivium.Engine.RectF(0, 0, 720, 1280))) visible++;
        foreach (var c in n.Children) Count(c, ref count, ref visible);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void AllVisibleFrame()
    {
        _host.Clock.Advance(1.0 / 60.0);
        _host.Loop.RunFrame();
    }
}

