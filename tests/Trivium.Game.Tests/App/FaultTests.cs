/*
 * Checks that the host loop isolates a throwing Update: the exception is logged and the other
 * behaviours still get their frame.
 */
using Trivium.Engine.Core;
using Trivium.Engine.Input;

namespace Trivium.Game.Tests.App;

public class FaultTests
{
    private sealed class Exploding : Behaviour
    {
        public int Updates;
        protected override void Update()
        {
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_one_Update_is_logged_with_its_name_and_the_rest_goes_on()
    {
        using var game = new GameBuilder().Build(start: false);
        var scene = game.Scene;
        var bomb = game.Host.Root.Child("Bomb").Add(new Exploding());
        scene.Toast.ChangeMultiLanguageMessage("toast_coming_soon");
        game.Host.Step(3);

        // Three steps give three calls, so a behaviour that throws is not switched off after its
        // first failure.
        Assert.Equal(3, bomb.Updates);
        Assert.Contains(game.Log.Lines, l => l.Text.Contains(nameof(Exploding)) && l.Exception?.Message == "boom");
        // The toast's own Update still runs and closes it.
        game.Host.Press(Key.Enter);
        Assert.False(game.Host.IsActive("Message"));
        // The key press ran one more frame, taking the count from 3 to 4.
        Assert.Equal(4, bomb.Updates);
    }
}
