/*
 * Checks a Dropdown through clicks, keys and direct calls: its options and value, the list it
 * opens, and when it notifies. While open, the list is a node named DropdownList, which is gone
 * again after a choice. The fixture puts a button behind the whole screen, so a click that leaks
 * through the list is counted in BehindClicks. Changes collects the notified values in order.
 */
using System.Numerics;
using Trivium.Engine.Hosting;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;

namespace Trivium.Engine.Tests.Widgets;

public class DropdownTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Dropdown Drop;
        public readonly List<int> Changes = new();
        public int BehindClicks;

        public Fixture(int options = 4)
        {
            var behind = Host.Root.Child("Behind").Stretch().Add(new Button());
            behind.OnClick += () => BehindClicks++;
            Drop = Host.Root.Child("D").SetRect(100, 100, 400, 88).Add(new Dropdown());
            Drop.SetOptions(Enumerable.Range(0, options).Select(i => "Option " + i));
            // Subscribed after the options are set, so Changes starts empty whatever the setup
            // raises.
            Drop.OnValueChanged += Changes.Add;
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Options_are_replaced_as_a_whole_and_the_value_stays_inside_them()
    {
        using var f = new Fixture();
        f.Drop.Value = 3;
        Assert.Equal("Option 3", f.Drop.CaptionText);
        f.Drop.ClearOptions();
        Assert.Equal((0, ""), (f.Drop.Value, f.Drop.CaptionText));
        f.Drop.AddOptions(["Português", "English"]);
        f.Drop.AddOptions(["Español"]);
        Assert.Equal(["Português", "English", "Español"], f.Drop.Options);
        // Index 7 is past the end of three options, so the value is held at the last one, 2.
        f.Drop.SetValueWithoutNotify(7);
        Assert.Equal(2, f.Drop.Value);
        // Assigning 3 notified once. Clearing the options moved the value to 0 and the silent
        // setter moved it to 2, yet neither was reported.
        Assert.Equal([3], f.Changes);
        Assert.Contains("Español", DrawLog.Draw(f.Host.Loop).Texts);
    }

    [Fact]
    public void Click_opens_the_list_on_top_and_choosing_closes_it_and_notifies()
    {
        using var f = new Fixture();
        f.Host.Click("D");
        Assert.True(f.Drop.IsOpen);
        // "Option 0" appears twice: first as the field's caption, then as the first list item. The
        // order shows that the list is painted after the field.
        Assert.Equal(["Option 0", "Option 0", "Option 1", "Option 2", "Option 3"], DrawLog.Draw(f.Host.Loop).Texts);
        f.Host.Click("DropdownList/Panel/Items/Content/Item2");
        Assert.False(f.Drop.IsOpen);
        Assert.Null(f.Host.Loop.Find("DropdownList"));
        Assert.Equal(2, f.Drop.Value);
        Assert.Equal([2], f.Changes);
        Assert.Equal(0, f.BehindClicks);
    }

    [Fact]
    public void Outside_click_and_Escape_close_without_a_choice()
    {
        using var f = new Fixture();
        f.Host.Click("D");
        f.Host.ClickAt(new Vector2(600, 1200));
        Assert.False(f.Drop.IsOpen);
        Assert.Equal(0, f.BehindClicks); // the press that closes the list goes no further

        f.Drop.Show();
        f.Host.Press(Key.Escape);
        Assert.False(f.Drop.IsOpen);
        Assert.Empty(f.Changes);
    }

    [Fact]
    public void A_long_list_scrolls_and_keys_move_the_choice()
    {
        using var f = new Fixture(options: 20);
        f.Drop.Value = 15;
        f.Drop.Show();
        f.Host.Step();
        var texts = DrawLog.Draw(f.Host.Loop).Texts.Skip(1).ToList(); // the field's caption first
        // Of twenty options, just as many are drawn as fit in the list. Finding "Option 15" among
        // them means the list opened scrolled to the current value.
        Assert.Equal(f.Drop.MaxVisibleItems, texts.Count);
        Assert.Contains("Option 15", texts);
        f.Drop.Hide();
        f.Host.Press(Key.Tab); // the button behind comes first in tree order
        f.Host.Press(Key.Tab);
        Assert.Same(f.Drop, f.Host.Loop.Events.Focused);
        // The list is hidden now, so the arrows change the value of the focused field directly: 15
        // to 16 to 17.
        f.Host.Press(Key.Down);
        f.Host.Press(Key.Down);
        Assert.Equal(17, f.Drop.Value);
    }
}
