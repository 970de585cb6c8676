using Trivium.Game.Play;
using Trivium.Game.Tests.Match;

namespace Trivium.Game.Tests.MatchEndToEnd;

/// <summary>
/// Two game clients, each the real scene in a headless host, meet through the real server on loopback
/// and play a whole match: the second client runs in an assembly load context of its own, so the two
/// scenes' single-instance managers do not meet.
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
        using var b = new IsolatedGame(real.Server.ApiUrl, real.Server.MatchUrl, bruno.UserId, bruno.Token, bruno.FullName);
        void Both(Func<bool> done, string what, int maxFrames = 6000)
        {
            for (int i = 0; !done(); i++)
            {
                if (i >= maxFrames) throw new TimeoutException(what);
                a.Host.Step();
                b.Step();
                Thread.Sleep(1);
            }
        }

        Both(() => a.Echo.w.IsConnected && (bool)b.Echo.w.IsConnected, "both connections");
        a.Play.category_id = category;
        a.Play.quiz_id = quiz;
        a.Play.max_timer = 10;
        var form = new Game.Api.FormData();
        form.AddField("userId", ana.UserId);
        form.AddField("quizId", quiz);
        a.UI.dashBoardPanel.StartRoutine(Game.Api.ApiManager.instance!.DataSendToServer(Game.Api.ApiAction.GQ, "POST", form, true));
        b.SendQuestionsRequest(category, quiz);
        Both(() => a.Play.IsShown && (bool)b.Play.IsShown, "both play screens");
        int questions = a.Data.get_questionnaire_list.Count;
        Assert.Equal(questions, (int)b.Data.get_questionnaire_list.Count);

        b.Play.MultiPlayerPress();
        b.Echo.SendMessagePress();
        Both(() => b.Play.Counter > 5, "the second client's search");
        a.ChooseOnline();
        Both(() => a.Play.Player2Text.Text == "Bruno" && (string)b.Play.Player2Text.Text == "Ana", "each other's names");
        Assert.False(a.Play.IsRobotActive);
        Assert.False((bool)b.Play.IsRobotActive);

        // Ana answers as soon as a question opens, right and wrong in turn; Bruno two thirds of a second later, always right.
        int bOpenFor = 0;
        Both(() =>
        {
            if (a.Play.OnAnsClick)
            {
                int right = a.Data.get_questionnaire_list[a.Play.q_number].answerkey;
                a.Play.AnswerButtonCall(a.Play.q_number % 2 == 0 ? right : right % 4 + 1);
            }
            if ((bool)b.Play.OnAnsClick && ++bOpenFor >= 40)
            {
                bOpenFor = 0;
                b.Play.AnswerButtonCall(b.RightOption);
            }
            return a.UI.winningScreen.IsShown && (bool)b.UI.winningScreen.IsShown;
        }, "both result screens", maxFrames: 60 * 60 * 2);

        Assert.False(a.Play.playerDisconnecetdPanel.ActiveSelf);
        Assert.False((bool)b.Play.playerDisconnecetdPanel.ActiveSelf);
        Assert.Equal(a.Play.Player1TotalScore, (int)b.Play.Player2TotalScore);
        Assert.Equal((int)b.Play.Player1TotalScore, a.Play.Player2TotalScore);
        Assert.Equal(questions, (int)b.Play.Player1TotalCorrectAnswer);
        Assert.Equal(questions, a.Play.Player2TotalCorrectAnswer);
        Assert.Equal((questions + 1) / 2, a.Play.Player1TotalCorrectAnswer);
        var (wordA, wordB) = a.Play.Player1TotalScore.CompareTo((int)b.Play.Player1TotalScore) switch
        {
            > 0 => (WinningScreen.WinWord, WinningScreen.LoseWord),
            < 0 => (WinningScreen.LoseWord, WinningScreen.WinWord),
            _ => (WinningScreen.DrawWord, WinningScreen.DrawWord),
        };
        Assert.Equal(wordA, a.UI.winningScreen.ResultText.Text);
        Assert.Equal(wordB, (string)b.UI.winningScreen.ResultText.Text);
    }
}
