using Trivium.Game.Play;
using Trivium.Game.Tests.Match;

namespace Trivium.Game.Tests.MatchEndToEnd;

/// <summary>
/// Two game clients, each the real scene in a headless host of its own, meet through the real server on
/// loopback and play a whole match. Both are ordinary games in this process: each one's managers live in
/// its own game context, so the two scenes' single instances never meet.
/// </summary>
public sealed class TwoClientMatchTests(RealMatchServer real) : IClassFixture<RealMatchServer>
{
    [Fact]
    public async Task Two_game_clients_are_paired_play_every_question_and_agree_on_the_outcome()
    {
        var ana = await real.SignUpAsync("Ana Lima");
        var bruno = await real.SignUpAsync("Bruno Costa");
        var (category, quiz) = await real.FirstQuizAsync(ana);

        using var a = new MatchGame(real.Server.MatchUrl, real.Server.ApiUrl, ana.UserId, ana.Token, ana.FullName, xp: 0);
        using var b = new MatchGame(real.Server.MatchUrl, real.Server.ApiUrl, bruno.UserId, bruno.Token, bruno.FullName, xp: 0);
        // Each game's single instances are its own; reaching a game through its harness makes it the current one.
        Assert.Same(a.Scene.Api, Game.Api.ApiManager.instance);
        Assert.Same(b.Scene.Api, Game.Api.ApiManager.instance);
        Assert.NotSame(a.Echo, b.Echo);
        void Both(Func<bool> done, string what, int maxFrames = 6000)
        {
            for (int i = 0; !done(); i++)
            {
                if (i >= maxFrames) throw new TimeoutException(what);
                a.Host.Step();
                b.Host.Step();
                Thread.Sleep(1);
            }
        }

        Both(() => a.Echo.w.IsConnected && b.Echo.w.IsConnected, "both connections");
        foreach (var (game, player) in new[] { (a, ana), (b, bruno) })
        {
            game.Play.category_id = category;
            game.Play.quiz_id = quiz;
            game.Play.max_timer = 10;
            var form = new Game.Api.FormData();
            form.AddField("userId", player.UserId);
            form.AddField("quizId", quiz);
            game.UI.dashBoardPanel.StartRoutine(game.Scene.Api.DataSendToServer(Game.Api.ApiAction.GQ, "POST", form, true));
        }
        Both(() => a.Play.IsShown && b.Play.IsShown, "both play screens");
        int questions = a.Data.get_questionnaire_list.Count;
        Assert.Equal(questions, b.Data.get_questionnaire_list.Count);

        b.Play.MultiPlayerPress();
        b.Echo.SendMessagePress();
        Both(() => b.Play.Counter > 5, "the second client's search");
        a.ChooseOnline();
        Both(() => a.Play.Player2Text.Text == "Bruno" && b.Play.Player2Text.Text == "Ana", "each other's names");
        Assert.False(a.Play.IsRobotActive);
        Assert.False(b.Play.IsRobotActive);

        // Ana answers as soon as a question opens, right and wrong in turn; Bruno two thirds of a second later, always right.
        int bOpenFor = 0;
        Both(() =>
        {
            if (a.Play.OnAnsClick)
            {
                int right = a.Data.get_questionnaire_list[a.Play.q_number].answerkey;
                a.Play.AnswerButtonCall(a.Play.q_number % 2 == 0 ? right : right % 4 + 1);
            }
            if (b.Play.OnAnsClick && ++bOpenFor >= 40)
            {
                bOpenFor = 0;
                b.Play.AnswerButtonCall(b.Data.get_questionnaire_list[b.Play.q_number].answerkey);
            }
            return a.UI.winningScreen.IsShown && b.UI.winningScreen.IsShown;
        }, "both result screens", maxFrames: 60 * 60 * 2);

        Assert.False(a.Play.playerDisconnecetdPanel.ActiveSelf);
        Assert.False(b.Play.playerDisconnecetdPanel.ActiveSelf);
        Assert.Equal(a.Play.Player1TotalScore, b.Play.Player2TotalScore);
        Assert.Equal(b.Play.Player1TotalScore, a.Play.Player2TotalScore);
        Assert.Equal(questions, b.Play.Player1TotalCorrectAnswer);
        Assert.Equal(questions, a.Play.Player2TotalCorrectAnswer);
        Assert.Equal((questions + 1) / 2, a.Play.Player1TotalCorrectAnswer);
        var (wordA, wordB) = a.Play.Player1TotalScore.CompareTo(b.Play.Player1TotalScore) switch
        {
            > 0 => (WinningScreen.WinWord, WinningScreen.LoseWord),
            < 0 => (WinningScreen.LoseWord, WinningScreen.WinWord),
            _ => (WinningScreen.DrawWord, WinningScreen.DrawWord),
        };
        Assert.Equal(wordA, a.UI.winningScreen.ResultText.Text);
        Assert.Equal(wordB, b.UI.winningScreen.ResultText.Text);
    }
}
