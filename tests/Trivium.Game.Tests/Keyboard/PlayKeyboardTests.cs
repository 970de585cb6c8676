/*
 * Plays through the quiz screens by keyboard: choosing the mode, answering, leaving the opponent
 * search and acting on the result. PlayGame loads questions directly for most tests, and MatchGame
 * supplies the online search. A question opens some frames after the choice or the previous
 * answer, so tests step until OnAnsClick is true before pressing option keys. The tests keep apart
 * where the focus is and whether its ring shows, because the ring depends on whether the player
 * last used keyboard or mouse.
 */
using Trivium.Engine.Input;
using Trivium.Game.Data;
using Trivium.Game.Tests.Match;
using Trivium.Game.Tests.Play;
using static Trivium.Game.Tests.Keyboard.HomeKeyboardTests;

namespace Trivium.Game.Tests.Keyboard;

/// <summary>The mode choice, the question's options, the opponent search and the result screen from the keyboard.</summary>
public sealed class PlayKeyboardTests
{
    /// <summary>
    /// The number is the right option, counted from 1: option 3 answers the first question.
    /// </summary>
    private static readonly Q[] Two = [new("Capital of Portugal?", 3), new("Capital of Spain?", 2)];

    /// <summary>
    /// Alone and Online are the last two stops: three Downs after Tab reach Online and a fourth
    /// stays there. Shift+Tab enters from that end, so one Up gives Alone.
    /// </summary>
    [Theory]
    // The mode choice is a layer of its own over the question: Tab and arrows stay on it.
    [InlineData("Tab", "PlayerSearchPanel/TitleBar/Back")]
    [InlineData("Tab Tab", "PlayerSearchPanel/ModeTop/Ranking")]
    [InlineData("Tab Down", "PlayerSearchPanel/ModeTop/Ranking")]
    [InlineData("Tab Down Down", "PlayerSearchPanel/GameMode/Alone")]
    [InlineData("Tab Down Down Down Down", "PlayerSearchPanel/GameMode/Online")]
    [InlineData("Shift+Tab", "PlayerSearchPanel/GameMode/Online")]
    [InlineData("Shift+Tab Up", "PlayerSearchPanel/GameMode/Alone")]
    public async Task The_mode_choice_is_walked_with_Tab_and_arrows(string keys, string focused)
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, Two);
        Keys(g.Host, keys);
        Assert.Equal(PlayGame.Base + focused, Focused(g.Host));
    }

    [Fact]
    public async Task Escape_on_the_mode_choice_goes_home_as_its_back_button_does()
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, Two);
        g.Host.Press(Key.Escape);
        Assert.False(g.Play.IsShown);
        Assert.True(g.Game.UI.dashBoardPanel.IsShown);
        // Going home also drops the loaded questions; leaving them would let them reach the next
        // quiz.
        Assert.Empty(DataManager.instance!.get_questionnaire_list);
    }

    /// <summary>
    /// The focus starts on Option1 with the ring already on, because the mode was chosen by
    /// keyboard, so a single Tab moves on to Option2. Four Downs reach Skip and a fifth changes
    /// nothing, while Up from there returns to Option4.
    /// </summary>
    [Theory]
    // The question opens with the first option focused.
    [InlineData("", "Option1")]
    [InlineData("Tab", "Option2")]
    [InlineData("Down Down", "Option3")]
    [InlineData("Down Down Down Down Down", "Skip")]
    [InlineData("Down Down Down Down Up", "Option4")]
    public async Task The_options_are_a_list_for_the_arrows(string keys, string focused)
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, Two);
        Keys(g.Host, "Tab Down Down Enter"); // play alone, from the keyboard
        // OnAnsClick is true while the question takes an answer, and turns false as soon as one is
        // given.
        g.Host.StepUntil(() => g.Play.OnAnsClick, 10, "the question to open");
        Keys(g.Host, keys);
        Assert.Equal(PlayGame.Base + focused, Focused(g.Host));
    }

    [Fact]
    public async Task Each_question_opens_with_the_first_option_focused_showing_the_ring_only_for_a_keyboard_player()
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, new Q("One?", 1), new Q("Two?", 2), new Q("Three?", 3));
        // The same button object serves as the first option of all three questions, so its ring
        // can be followed from one question to the next.
        var first = g.Play.optionImage[0].Node.Get<Engine.Widgets.Button>()!;
        Keys(g.Host, "Tab Down Down Enter"); // play alone, from the keyboard
        g.Host.StepUntil(() => g.Play.OnAnsClick, 10, "the first question to open");
        Assert.Equal(PlayGame.Base + "Option1", Focused(g.Host));
        Assert.True(first.IsFocusRingShown);

        // Answered with the arrows: the next question takes the focus back to its first option.
        Keys(g.Host, "Down Down Enter");
        Assert.False(g.Play.OnAnsClick);
        g.Host.StepUntil(() => g.Play.OnAnsClick, 10, "the second question to open");
        // q_number counts from 0, so 1 is the second question.
        Assert.Equal(1, g.Play.q_number);
        Assert.Equal(PlayGame.Base + "Option1", Focused(g.Host));
        Assert.True(first.IsFocusRingShown);

        // Answered with the mouse: the focus is there for Enter, without a ring.
        g.Host.Click(PlayGame.Base + "Option2");
        Assert.False(g.Play.OnAnsClick);
        g.Host.StepUntil(() => g.Play.OnAnsClick, 10, "the third question to open");
        Assert.Equal(PlayGame.Base + "Option1", Focused(g.Host));
        Assert.False(first.IsFocusRingShown);
        // The first Tab shows where the focus is; then the arrows move it.
        g.Host.Press(Engine.Input.Key.Tab);
        // With the ring hidden, the first Tab only reveals it and leaves the focus on Option1; a
        // Tab with the ring showing would have moved to Option2.
        Assert.Equal(PlayGame.Base + "Option1", Focused(g.Host));
        Assert.True(first.IsFocusRingShown);
        g.Host.Press(Engine.Input.Key.Down);
        Assert.Equal(PlayGame.Base + "Option2", Focused(g.Host));
        Assert.True(g.Play.optionImage[1].Node.Get<Engine.Widgets.Button>()!.IsFocusRingShown);
    }

    [Fact]
    public async Task Enter_answers_with_the_focused_option()
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, Two);
        g.Open();
        // No key has been pressed yet, so Tab only shows the ring on Option1. Two Downs then reach
        // Option3, the right answer to the first question.
        Keys(g.Host, "Tab Down Down Enter");
        Assert.False(g.Play.OnAnsClick);
        Assert.Same(g.Play.right_sprite, g.Look(3));
        Assert.Equal(1, g.Play.Player1TotalCorrectAnswer);
    }

    [Fact]
    public void Escape_leaves_the_opponent_search_as_its_back_button_does()
    {
        using var game = new MatchGame("ws://127.0.0.1:9/");
        game.OpenQuiz();
        game.ChooseOnline();
        Assert.True(game.Play.searchPlayerPanel.ActiveSelf);
        Keys(game.Host, "Tab");
        Assert.Equal(PlayGame.Base + "PlayerSearchPanel/TitleBar/Back", Focused(game.Host));
        game.Host.Press(Key.Escape);
        // Escape goes back a single step here: the play screen stays and the mode choice returns,
        // with the search stopped and the match no longer multiplayer.
        Assert.True(game.Play.IsShown);
        Assert.True(game.Play.gameModePanel.ActiveSelf && game.Play.modeTopPanel.ActiveSelf);
        Assert.False(game.Play.searchPlayerPanel.ActiveSelf || game.Play.IsSearchRunning || game.Play.IsMultiplayer);
    }

    [Theory]
    [InlineData("Tab", "PlayAgainButton")]
    [InlineData("Tab Right", "HomeButton")]
    [InlineData("Tab Right Left", "PlayAgainButton")]
    [InlineData("Shift+Tab", "HomeButton")]
    public async Task The_result_screen_is_walked_with_Tab_and_arrows(string keys, string focused)
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, Two);
        g.Play.IsMultiplayer = false;
        g.Game.UI.winningScreen.ShowView();
        g.Host.Step();
        Keys(g.Host, keys);
        Assert.Equal("BannerPanel/WinningScreen/" + focused, Focused(g.Host));
    }

    [Fact]
    public async Task Escape_on_the_result_screen_goes_home_and_Enter_plays_again()
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, Two);
        g.Game.UI.winningScreen.ShowView();
        g.Host.Step();
        g.Host.Press(Key.Escape);
        Assert.False(g.Game.UI.winningScreen.IsShown);
        Assert.True(g.Game.UI.dashBoardPanel.IsShown);

        // Escape has closed the result screen and opened home, so the result screen is put back by
        // hand for the second half.
        g.Game.UI.dashBoardPanel.HideView();
        g.Game.UI.winningScreen.ShowView();
        g.Host.Step();
        // With no question request sent so far, the one awaited below can only come from pressing
        // Enter on PlayAgainButton.
        Assert.DoesNotContain(g.Server.Requests, r => r.Field("EN") == Trivium.Game.Api.ApiAction.GQ);
        Keys(g.Host, "Tab Enter");
        // The request reaches the server in real time, not in game frames, so the wait has a
        // real-time limit.
        g.Host.StepUntilReal(() => g.Server.Requests.Any(r => r.Field("EN") == Trivium.Game.Api.ApiAction.GQ), TimeSpan.FromSeconds(10), "the questions asked again");
    }
}
