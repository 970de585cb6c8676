/*
 * Plays the game through its screens against a running server, from sign-up to the home screen
 * after two runs of one quiz. SignUp stops at the code screen, and the test enters the code taken
 * from the server. PlayRun then answers the first run, while the second skips a question and
 * answers the rest by key. Steps wait on conditions through device.Until, since replies arrive in
 * their own time. The questions and their right options are read from DataManager, and the diamond
 * balance is finally compared with the server's database.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Trivium.Engine.Input;
using Trivium.Game.Data;
using Trivium.Game.Home;
using Trivium.Game.Play;
using Trivium.Game.Tests.EndToEnd;
using Trivium.Server.Data;

namespace Trivium.Game.Tests.Play;

/// <summary>A new player's quiz road against the real server on loopback: sign up, pick a quiz, play it alone with mouse and keys, play again, skip, go home.</summary>
public sealed class PlayRoadTests(LiveServer server) : IClassFixture<LiveServer>
{
    /// <summary>
    /// Needs the login screen showing and leaves the code screen open for the caller.
    /// </summary>
    private static void SignUp(Device device, string email)
    {
        device.Click("LogInScreen/SignUpRow/SignUpButton");
        device.Until(() => device.Shown("SignUpPanel"), "the sign-up form");
        // Each TabType fills the next field, so the calls must follow the form's focus order:
        // name, address, then the password twice.
        device.TabType("Ana Lima");
        device.TabType(email);
        device.TabType("quiz-pass-1");
        device.TabType("quiz-pass-1");
        device.Press(Key.Tab);
        device.Press(Key.Space);
        device.Click("SignUpPanel/Card/CreateButton");
        device.Until(() => device.Shown("OTPScrren"), "the code screen");
    }

    /// <summary>Answers every question of the run, right on even questions and wrong on odd ones, alternately by mouse and by key; returns the right answers given.</summary>
    private static int PlayRun(Device device, PlayScreenPanel play)
    {
        var questions = DataManager.instance!.get_questionnaire_list;
        int right = 0;
        for (int n = 0; n < questions.Count; n++)
        {
            // Waiting for the number as well as the open flag keeps the loop in step with the
            // panel, so question n is never answered with another's key.
            device.Until(() => play.OnAnsClick && play.q_number == n, $"question {n + 1} to open");
            Assert.Equal($"{n + 1}/{questions.Count}", play.TotalQuestion.Text);
            int key = questions[n].answerkey;
            Assert.InRange(key, 1, 4);
            // On odd questions key % 4 + 1 gives a neighbour that is valid and always wrong: 1
            // becomes 2, and 4 wraps to 1.
            int choice = n % 2 == 0 ? key : key % 4 + 1;
            // Mouse for two questions, then keys for two, so in every four each input gives one
            // right and one wrong answer.
            if (n % 4 < 2) device.Host.Click(PlayGame.Base + "Option" + choice);
            else device.Press(Key.D0 + choice);
            // Checked without waiting: the answer itself closes the question to a second press.
            Assert.False(play.OnAnsClick);
            Assert.Same(play.right_sprite, play.optionImage[key - 1].Sprite);
            if (choice != key) Assert.Same(play.wrong_sprite, play.optionImage[choice - 1].Sprite);
            else right++;
        }
        return right;
    }

    [Fact]
    public void New_player_plays_a_quiz_alone_plays_again_skips_for_diamonds_and_goes_home()
    {
        using var device = new Device(server, server.NewDevice());
        // A random address keeps sign-ups apart on the server that the class fixture shares.
        var email = "q" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        SignUp(device, email);
        device.TypeCode(server.LatestCode(email));
        device.Until(() => device.Shown("DashBoardPanel"), "the home screen");

        // Cards can be present with an empty quiz_id, so both the wait and the pick look for one
        // that has it.
        device.Until(() => device.Host.Root.GetInChildren<QuizScript>(false).Any(q => q.quiz_id.Length > 0), "a quiz card");
        var card = device.Host.Root.GetInChildren<QuizScript>(false).First(q => q.quiz_id.Length > 0);
        device.Until(() => !device.UI.preLoader.ActiveSelf, "the home screen's requests");
        // Lays the scene out so that the card's rectangle is current when its centre is clicked.
        device.Host.Loop.Layout();
        device.Host.ClickAt(card.Node.Rect.Center);
        var play = device.UI.playScreenPanel;
        device.Until(() => play.IsShown && !device.UI.preLoader.ActiveSelf, "the play screen");
        Assert.Equal(card.quiz_id, play.quiz_id);

        // First run: countdown, then every question by mouse or key, then the result screen.
        device.Click("PlayScreenPanel/PlayerSearchPanel/GameMode/Alone");
        Assert.True(play.CountDownPanel.ActiveSelf);
        int right = PlayRun(device, play);
        device.Until(() => device.Shown("WinningScreen"), "the result screen");
        Assert.False(play.IsShown);
        Assert.Equal(right, play.Player1TotalCorrectAnswer);
        // A right answer earns at least one point however late it comes, so the score cannot be
        // below the count.
        Assert.True(play.Player1TotalScore >= right);

        // Play again: the questions come again and the run starts afresh.
        device.Click("WinningScreen/PlayAgainButton");
        device.Until(() => play.IsShown && play.playerSearchPanel.ActiveSelf, "the play screen again");
        Assert.Equal((0, 0, 0), (play.q_number, play.Player1TotalScore, play.Player1TotalCorrectAnswer));

        // Diamonds granted (reported with AC), then the first question skipped for 100 of them.
        var record = device.Record;
        DataManager.instance!.AddCoins(150, 0);
        // Read after the grant, so it includes the 150 and surely covers the price: a balance of 0
        // would go to 150 and then to 50.
        int diamonds = record.user_diamond_coin;
        device.Click("PlayScreenPanel/PlayerSearchPanel/GameMode/Alone");
        device.Until(() => play.OnAnsClick, "the first question to open");
        device.Host.Click(PlayGame.Base + "Skip");
        Assert.Equal(diamonds - 100, record.user_diamond_coin);
        // A skip counts as a right answer, which is why the final count equals the number of
        // questions though the loop starts at the second.
        Assert.Equal(1, play.Player1TotalCorrectAnswer);
        var questions = DataManager.instance.get_questionnaire_list;
        for (int n = 1; n < questions.Count; n++)
        {
            device.Until(() => play.OnAnsClick && play.q_number == n, $"question {n + 1} to open");
            device.Press(Key.D0 + questions[n].answerkey);
        }
        device.Until(() => device.Shown("WinningScreen"), "the result screen");
        Assert.Equal(questions.Count, play.Player1TotalCorrectAnswer);

        // Both balance changes reached the server.
        device.Until(() =>
        {
            // A new context without tracking on each try reads the stored row afresh, so the wait
            // can see the balance change.
            using var db = server.Server.Services.GetRequiredService<IDbContextFactory<TriviumDb>>().CreateDbContext();
            return db.Players.AsNoTracking().Single(p => p.Id == long.Parse(record.userID)).DiamondCoin == record.user_diamond_coin;
        }, "the diamonds on the server");

        device.Click("WinningScreen/HomeButton");
        device.Until(() => device.Shown("DashBoardPanel"), "the home screen");
        Assert.False(play.IsShown);
        Assert.False(device.UI.alert_panel.isAlert);
    }
}
