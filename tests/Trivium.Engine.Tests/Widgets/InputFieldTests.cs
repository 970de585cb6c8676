/*
 * Drives an InputField with simulated keys, text, clipboard, mouse and clock, and checks its text,
 * caret, selection, events and drawing. Fixture puts the field under a form node, records the
 * field's events in lists and presses Tab to focus it, so that a test can type at once. Form sits
 * on the parent node and counts the submits that get that far. The last test builds its own host,
 * because it needs a field inside a ScrollView.
 */
using System.Numerics;
using Trivium.Engine.Hosting;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;

namespace Trivium.Engine.Tests.Widgets;

public class InputFieldTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly InputField Field;
        public readonly List<string> Changes = new(), Ends = new(), Submits = new();
        public int FormSubmits;

        public Fixture(Action<InputField>? setup = null, float width = 400)
        {
            Host.Loop.TextMeasurer = new FixedMeasurer(); // 10 units per character
            var form = Host.Root.Child("Form").Stretch();
            form.IsFocusScope = true;
            form.Add(new Form(this));
            Field = form.Child("F").SetRect(100, 100, width, 88).Add(new InputField { Padding = 20 });
            // Runs before the handlers are attached, so changes made by setup are not recorded,
            // and before the step and Tab, so the field gains the focus with its settings already
            // in place.
            setup?.Invoke(Field);
            Field.OnValueChanged += Changes.Add;
            Field.OnEndEdit += Ends.Add;
            Field.OnSubmit += Submits.Add;
            Host.Step();
            Host.Press(Key.Tab);
        }

        public void Keys(params Key[] keys) { foreach (var k in keys) Host.Press(k); }
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Stands on the field's parent node, so a rise in FormSubmits shows that a submit went on from
    /// the field to an ancestor. It is created before Field is assigned and so may only keep the
    /// fixture, not read the field, while it is constructed.
    /// </summary>
    private sealed class Form(Fixture f) : Trivium.Engine.Core.Behaviour, ISubmitHandler
    {
        public bool OnSubmit() { f.FormSubmits++; return true; }
    }

    [Fact]
    public void Typing_inserts_at_the_caret_and_caret_keys_move_it()
    {
        using var f = new Fixture();
        Assert.True(f.Field.IsFocused);
        f.Host.Type("helo");
        // The caret goes from 4 back to 3; the inserted letter then moves it on to 4.
        f.Keys(Key.Left);
        f.Host.Type("l");
        Assert.Equal("hello", f.Host.Read("Form/F"));
        Assert.Equal(4, f.Field.CaretPosition);
        f.Keys(Key.Home);
        f.Host.Type(">");
        f.Keys(Key.End);
        f.Host.Type("!");
        Assert.Equal(">hello!", f.Field.Text);
        // Backspace takes the "!" before the caret at the end; after Home, Delete takes the ">"
        // behind it.
        f.Keys(Key.Backspace, Key.Home, Key.Delete);
        Assert.Equal("hello", f.Field.Text);
        Assert.Equal("hello", f.Changes.Last());
        // Control characters, here U+0001 and a tab, must leave the text as it is.
        f.Host.Type("\u0001\t");
        Assert.Equal("hello", f.Field.Text);
    }

    [Fact]
    public void Word_jumps_and_shift_selection_replace_and_delete()
    {
        using var f = new Fixture();
        f.Host.Type("one two three");
        // "three" starts at 8 and "two" at 4. The second jump therefore selects 4 to 8, which
        // includes the space after the word.
        f.Host.Press(Key.Left, KeyModifiers.Control);
        Assert.Equal(8, f.Field.CaretPosition);
        f.Host.Press(Key.Left, KeyModifiers.Control | KeyModifiers.Shift);
        Assert.Equal("two ", f.Field.SelectedText);
        f.Host.Type("2 ");
        Assert.Equal("one 2 three", f.Field.Text);
        // Typing over the selection left the caret at 6, before "three", so two steps to the right
        // select "th" and Backspace removes both letters at once.
        f.Host.Press(Key.Right, KeyModifiers.Shift);
        f.Host.Press(Key.Right, KeyModifiers.Shift);
        f.Keys(Key.Backspace);
        Assert.Equal("one 2 ree", f.Field.Text);
        f.Host.Press(Key.A, KeyModifiers.Control);
        f.Keys(Key.Delete);
        Assert.Equal("", f.Field.Text);
    }

    [Fact]
    public void Clipboard_copies_cuts_and_pastes_within_the_limit_but_never_copies_a_password()
    {
        using var f = new Fixture(x => x.CharacterLimit = 8);
        f.Host.Type("abcdef");
        f.Host.Press(Key.Left, KeyModifiers.Shift);
        f.Host.Press(Key.Left, KeyModifiers.Shift);
        f.Host.Press(Key.C, KeyModifiers.Control);
        Assert.Equal("ef", f.Host.Clipboard.GetText());
        f.Host.Press(Key.X, KeyModifiers.Control);
        Assert.Equal("abcd", f.Field.Text);
        // Four characters are left up to the limit of 8, so 1234 goes in. The line break has to be
        // dropped before the text is cut to length; if it counted, only 12 would fit.
        f.Host.Clipboard.SetText("12\r\n34567");
        f.Host.Press(Key.V, KeyModifiers.Control);
        Assert.Equal("abcd1234", f.Field.Text); // truncated to the limit, line break dropped
        f.Host.Type("z");
        Assert.Equal("abcd1234", f.Field.Text);

        f.Field.ContentType = ContentType.Password;
        f.Host.Clipboard.SetText("kept");
        f.Host.Press(Key.A, KeyModifiers.Control);
        f.Host.Press(Key.C, KeyModifiers.Control);
        // Cut must do nothing at all here: were only the copying blocked, the selected text would
        // be lost without reaching the clipboard.
        f.Host.Press(Key.X, KeyModifiers.Control);
        Assert.Equal("kept", f.Host.Clipboard.GetText());
        Assert.Equal("abcd1234", f.Field.Text);
    }

    [Fact]
    public void Password_shows_only_mask_characters()
    {
        using var f = new Fixture(x => { x.IsPassword = true; x.MaskCharacter = '\u25CF'; });
        f.Host.Type("s3cret");
        Assert.Equal("s3cret", f.Field.Text);
        var texts = DrawLog.Draw(f.Host.Loop).Texts;
        // One mask character for each of the six typed, and no other text is drawn, while Text
        // still returns the real characters.
        Assert.Equal(["\u25CF\u25CF\u25CF\u25CF\u25CF\u25CF"], texts);
    }

    /// <summary>
    /// Integer keeps a minus only at the start: in "-1-2a3" the second one follows a digit and is
    /// dropped along with the letter. Digits drops the minus and the space too, and Email drops the
    /// space.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Digits, "a1-2 3", "123")]
    [InlineData(ContentType.Integer, "-1-2a3", "-123")]
    [InlineData(ContentType.Email, "a b@c.d", "ab@c.d")]
    [InlineData(ContentType.Standard, "a b", "a b")]
    public void Content_type_filters_typed_characters(ContentType type, string typed, string expected)
    {
        using var f = new Fixture(x => x.ContentType = type);
        f.Host.Type(typed);
        Assert.Equal(expected, f.Field.Text);
    }

    [Fact]
    public void Enter_submits_to_the_field_and_to_the_form_and_blur_ends_the_edit()
    {
        using var f = new Fixture();
        f.Host.Type("ab");
        f.Keys(Key.Enter);
        Assert.Equal(["ab"], f.Submits);
        Assert.Equal(["ab"], f.Ends);
        Assert.Equal(1, f.FormSubmits);
        // Enter ended the edit but left the field focused, so this letter still arrives; losing
        // the focus then ends the edit a second time, with the whole text.
        f.Host.Type("c");
        f.Host.Loop.Events.SetFocus(null);
        Assert.Equal(["ab", "abc"], f.Ends);
    }

    [Fact]
    public void Caret_blinks_at_1_Hz_and_placeholder_shows_when_empty()
    {
        using var f = new Fixture(x => x.Placeholder = "e-mail");
        // The placeholder depends on the text being empty, not on the focus, which the field
        // already has here.
        Assert.Equal(["e-mail"], DrawLog.Draw(f.Host.Loop).Texts);
        var visible = new List<bool>();
        f.Host.StepSeconds(0.125, 0.125); // sample in the middle of each quarter second
        for (int i = 0; i < 8; i++) { visible.Add(f.Field.CaretVisible); f.Host.StepSeconds(0.25, 0.25); }
        // Half a second on and half a second off: the samples at 0.125 and 0.375 s see the caret,
        // those at 0.625 and 0.875 s do not. Sampling away from the switches keeps rounding of the
        // time out of the result.
        Assert.Equal([true, true, false, false, true, true, false, false], visible);
        f.Host.Loop.Events.SetFocus(null);
        Assert.False(f.Field.CaretVisible);
    }

    [Fact]
    public void Mouse_places_the_caret_and_drag_selects_and_long_text_scrolls()
    {
        using var f = new Fixture(width: 140); // inner width 100: ten characters
        f.Host.Type("0123456789abcdef");
        // Sixteen characters take 160 units in an inner width of 100, so bringing the caret at the
        // end into view takes a scroll of 60; the check allows 2 more.
        Assert.True(f.Field.ScrollOffset > 0);
        Assert.True(f.Field.ScrollOffset <= 60 + 2);
        f.Keys(Key.Home);
        Assert.Equal(0, f.Field.ScrollOffset);

        var rect = f.Host.Get("Form/F").Rect;
        f.Host.ClickAt(new Vector2(rect.X + 20 + 34, rect.Center.Y)); // between characters 3 and 4 -> 3
        Assert.Equal(3, f.Field.CaretPosition);
        // The text starts at 20 within the field, so the drag runs from 10 to 60 units into it,
        // that is from caret position 1 to 6.
        f.Host.Drag(new Vector2(rect.X + 20 + 10, rect.Center.Y), new Vector2(50, 0));
        Assert.Equal("12345", f.Field.SelectedText);

        // A second must pass so that the next click does not pair up with the earlier press as a
        // double click; the two clicks below, with no such pause between them, do.
        f.Host.Clock.Advance(1);
        f.Field.Text = "one two three";
        f.Field.SetCaret(0);
        f.Host.Step();
        // "two" covers 40 to 70 units of the text, so 55 is in the middle of the word.
        var onTwo = new Vector2(rect.X + 20 + 55, rect.Center.Y);
        f.Host.ClickAt(onTwo);
        Assert.False(f.Field.HasSelection);
        f.Host.ClickAt(onTwo);
        Assert.Equal("two", f.Field.SelectedText);
    }

    [Fact]
    public void A_vertical_drag_on_a_field_in_a_scroll_view_scrolls_instead_of_selecting()
    {
        using var host = new HeadlessHost();
        // Without inertia the view stops where the drag stops, which lets the test expect exactly
        // the dragged 200.
        var view = host.Root.Child("V").SetRect(0, 0, 720, 600).Add(new ScrollView { Inertia = false });
        view.ContentSize = new Vector2(0, 2000);
        var field = view.Content.Child("F").SetRect(100, 100, 400, 88).Add(new InputField { Text = "some text here" });
        host.Step(2);
        // The field has the focus before the drag starts, so even a field being edited must give a
        // vertical drag up to the view.
        host.Loop.Events.SetFocus(field);
        host.Drag(new Vector2(200, 144), new Vector2(0, -200));
        Assert.Equal(200, view.ScrollPosition.Y, 1);
        Assert.False(field.HasSelection);
    }
}
