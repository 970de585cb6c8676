/*
 * Drives a toggle through mouse, keyboard and code on a headless host, comparing its state, its
 * notifications and the knob's position from 0 (off) to 1 (on).
 */
using Trivium.Engine.Hosting;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;

namespace Trivium.Engine.Tests.Widgets;

public class ToggleTests
{
    [Fact]
    public void Click_flips_and_notifies_the_knob_slides_in_015_s_and_silent_set_does_not_notify()
    {
        using var host = new HeadlessHost();
        var toggle = host.Root.Child("T").SetRect(100, 100, 96, 52).Add(new Toggle());
        var seen = new List<bool>();
        toggle.OnValueChanged += seen.Add;
        host.Step();
        Assert.Equal(0, toggle.KnobPosition);

        host.Click("T");
        Assert.True(toggle.IsOn);
        Assert.Equal([true], seen);
        // Half of the 0.15 s slide; the wide range leaves the easing curve free, while the next
        // step brings the total to 0.175 s, past the end.
        host.StepSeconds(0.075);
        Assert.InRange(toggle.KnobPosition, 0.3f, 0.75f);
        host.StepSeconds(0.1);
        Assert.Equal(1, toggle.KnobPosition);

        toggle.SetIsOnWithoutNotify(false);
        Assert.False(toggle.IsOn);
        Assert.Single(seen);
        host.StepSeconds(0.2);
        Assert.Equal(0, toggle.KnobPosition);

        toggle.Interactable = false;
        host.Click("T");
        Assert.False(toggle.IsOn);

        toggle.Interactable = true;
        host.Press(Key.Tab);
        host.Press(Key.Space);
        // The second entry comes from Space alone: neither the silent set nor the click on the
        // disabled toggle added one.
        Assert.Equal([true, true], seen);
    }

    [Fact]
    public void A_toggle_shown_for_the_first_time_starts_at_its_state()
    {
        using var host = new HeadlessHost();
        var node = host.Root.Child("T").SetRect(0, 0, 96, 52);
        // Deactivated before the toggle is added, so its state changes while hidden and the knob
        // must not slide on first showing.
        node.SetActive(false);
        var toggle = node.Add(new Toggle());
        toggle.SetIsOnWithoutNotify(true);
        host.Step();
        node.SetActive(true);
        host.Step();
        Assert.Equal(1, toggle.KnobPosition);
    }
}
