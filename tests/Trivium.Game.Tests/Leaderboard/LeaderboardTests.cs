/*
 * Tests the leaderboard panel from the answer's JSON to the podium, the rows, the scrolling and
 * the way back. Most tests build a signed-in game with Game, show the panel and pass a Board
 * answer straight to the API handler through Answer, so no server reply is involved; one test uses
 * an in-memory server to check the requests themselves. The first three players go to the podium,
 * so the list starts with the fourth and holds three entries fewer than the board. Hiding the
 * panel clears both parts, which tests rely on when they show several boards in one game.
 */
using Trivium.Engine.Json;
using Trivium.Game.Api;
using Trivium.Game.Home;
using Trivium.Game.Tests.Api;

namespace Trivium.Game.Tests.Leaderboard;

public class LeaderboardTests
{
    /// <summary>
    /// Node paths are given relative to the leaderboard panel, so tests can check what is on screen
    /// and not only the panel's fields.
    /// </summary>
    private const string Screen = "BannerPanel/LeaderboardPanel/";

    /// <summary>A board answer of <paramref name="n"/> players; player i has rank i, "pp" = the avatar digit i mod 8.</summary>
    private static string Board(int n)
    {
        // The values differ by field so that a mix-up shows. Player 4 gets 960 points, picture 4,
        // rank 8 and 600 XP; the rank is twice the position, which tells a row numbered by its
        // rank field from one numbered by its place.
        var rows = Enumerable.Range(1, n).Select(i =>
            $$"""{"fullName":"Player {{i}}","points":"{{1000 - i * 10}}","pp":"{{i % 8}}","rank":"{{i * 2}}","xp":"{{i * 150}}"}""");
        return $$"""{"err":"0","msg":"","data":[{{string.Join(",", rows)}}]}""";
    }

    /// <summary>
    /// Without an api the server cannot be reached, so the answers a test sees on the board are
    /// those it hands over itself.
    /// </summary>
    private static TestGame Game(FakeApi? api = null)
    {
        var game = new GameBuilder().Api(api ?? FakeApi.Unreachable()).Seed(p => p.SetInt("IsLogin", 1)).Quiet().Build();
        game.SignedIn();
        return game;
    }

    /// <summary>
    /// Feeds the JSON to the same handler that takes server answers, under the given action, then
    /// runs one step so that layout and visibility are up to date for the checks.
    /// </summary>
    private static void Answer(TestGame game, string json, string action = ApiAction.GLB)
    {
        game.Api.OnDataSplit(JsonValue.Parse(json), action);
        game.Host.Step();
    }

    /// <summary>
    /// Checks activity through the whole hierarchy, so a place also counts as empty when a parent
    /// is hidden.
    /// </summary>
    private static bool[] Podium(LeaderboardPanel board) => board.PodiumPlaces.Select(p => p.ActiveInHierarchy).ToArray();

    /// <summary>
    /// Rows are the players beyond the third: 5 players give 2 rows, while 0, 2 and 3 give none.
    /// The cases cover an empty board, a partly filled podium, a full podium without rows and one
    /// with rows.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false, 0)]
    [InlineData(2, true, true, false, 0)]
    [InlineData(3, true, true, true, 0)]
    [InlineData(5, true, true, true, 2)]
    public void The_first_three_players_take_the_podium_and_the_rest_become_rows(int players, bool p1, bool p2, bool p3, int rows)
    {
        using var game = Game();
        var board = game.UI.leaderboardPanel;
        board.ShowView();
        Answer(game, Board(players));

        Assert.Equal(new[] { p1, p2, p3 }, Podium(board));
        Assert.Equal(rows, board.playerListObj.Count);
        Assert.Equal(rows, board.parents.Children.Count);
        Assert.Equal(players == 0, game.Host.IsActive(Screen + "ListCard/Empty"));
        // Players only on the podium leave no empty list card under it: an invitation to play stands there.
        Assert.Equal(players == 0 || rows > 0, game.Host.IsActive(Screen + "ListCard"));
        // The invitation stands in for the list only with one to three players. With none, the
        // empty list card carries its own play button.
        Assert.Equal(players is > 0 and <= 3, game.Host.IsActive(Screen + "Invite"));
        // A board nobody is on yet shows its card in the podium's empty place, not in the lower half.
        var podium = board.player1Obj.Parent!.Rect;
        // With no players the card has to begin in the upper half of the podium's area; with rows
        // it has to begin at the podium's lower edge or below.
        if (players == 0) Assert.True(board.listCard!.Rect.Y < podium.Y + podium.Height / 2, $"{board.listCard.Rect} {podium}");
        else if (rows > 0) Assert.True(board.listCard!.Rect.Y >= podium.Bottom, $"{board.listCard.Rect} {podium}");
    }

    /// <summary>
    /// Mouse and keyboard have to reach the same button. Its place depends on the board: inside the
    /// empty list card with no players, in the separate invitation when there are only podium
    /// players.
    /// </summary>
    [Theory]
    [InlineData(0, "ListCard/Empty/Play", false)]
    [InlineData(2, "Invite/Play", false)]
    [InlineData(0, "ListCard/Empty/Play", true)]
    [InlineData(3, "Invite/Play", true)]
    public void The_invitation_to_play_leads_back_to_the_quizzes(int players, string button, bool keyboard)
    {
        using var game = Game();
        var board = game.UI.leaderboardPanel;
        board.ShowView();
        Answer(game, Board(players));

        if (keyboard)
        {
            // Tab takes the back button; Down walks to the invitation's button, Enter presses it.
            Keyboard.HomeKeyboardTests.Keys(game.Host, "Tab Down");
            // With players on the podium the button is one Down further away than on an empty
            // board.
            if (players > 0) Keyboard.HomeKeyboardTests.Keys(game.Host, "Down");
            Assert.Equal(Screen + button, Keyboard.HomeKeyboardTests.Focused(game.Host));
            game.Host.Press(Engine.Input.Key.Enter);
        }
        else game.Host.Click(Screen + button);
        game.Host.Step();

        Assert.False(board.IsShown);
        Assert.True(game.UI.dashBoardPanel.IsShown);
    }

    [Fact]
    public void Five_players_fill_names_points_pictures_and_rows_numbered_by_their_rank_field()
    {
        using var game = Game();
        var board = game.UI.leaderboardPanel;
        var avatars = game.Data.Avaters;
        board.ShowView();
        Answer(game, Board(5));

        Assert.Equal("Player 1", board.player1_name.Text);
        Assert.Equal("990 pts", board.player1_points.Text);
        Assert.Equal("Player 3", board.player3_name.Text);
        Assert.Equal("970 pts", board.player3_points.Text);
        Assert.Same(avatars[1], board.player1_pp.Texture);
        Assert.Same(avatars[2], board.player2_pp.Texture);
        Assert.Same(avatars[3], board.player3_pp.Texture);

        var rows = board.playerListObj.Select(n => n.Get<PlayerLeaderboardDataScript>()!).ToArray();
        // Ranks 8 and 10 are sent for the fourth and fifth players; numbering by position would
        // give 4 and 5.
        Assert.Equal(["8", "10"], rows.Select(r => r.player_number.Text));
        Assert.Equal(["Player 4", "Player 5"], rows.Select(r => r.player_fullName.Text));
        Assert.Equal(["960 pts", "950 pts"], rows.Select(r => r.player_pts.Text));
        // 600 XP and 750 XP: level 3 starts at 450, level 4 at 900.
        Assert.Equal(["Level 3", "Level 3"], rows.Select(r => r.player_level.Text));
        Assert.Same(avatars[4], rows[0].player_pp.Texture);
        Assert.Same(avatars[5], rows[1].player_pp.Texture);
        Assert.All(rows, r => Assert.Equal(1f, r.Node.Scale));
    }

    [Fact]
    public void Rows_with_missing_fields_show_what_they_have()
    {
        using var game = Game();
        var board = game.UI.leaderboardPanel;
        board.ShowView();
        // Fields are left out, null, numbers instead of strings, or not numeric, and one entry is
        // no object at all. The 17 is skipped without taking a place, so five players remain:
        // three for the podium and two for the rows.
        Answer(game, """
            {"err":"0","data":[
              {"points":"50","pp":"2"},
              {"fullName":"Bea"},
              {"fullName":"Caio","points":40,"pp":null},
              17,
              {"fullName":"Duda","rank":"4"},
              {"points":"10","xp":"abc","rank":5}
            ]}
            """);

        Assert.Equal(new[] { true, true, true }, Podium(board));
        Assert.Equal(["", "Bea", "Caio"], new[] { board.player1_name.Text, board.player2_name.Text, board.player3_name.Text });
        // Missing points leave the text empty instead of showing "0 pts", and a numeric 40 reads
        // the same as a string would.
        Assert.Equal(["50 pts", "", "40 pts"], new[] { board.player1_points.Text, board.player2_points.Text, board.player3_points.Text });
        Assert.Same(game.Data.Avaters[2], board.player1_pp.Texture);
        // A missing picture and a null one both fall back to the first avatar.
        Assert.Same(game.Data.Avaters[0], board.player2_pp.Texture);
        Assert.Same(game.Data.Avaters[0], board.player3_pp.Texture);

        var rows = board.playerListObj.Select(n => n.Get<PlayerLeaderboardDataScript>()!).ToArray();
        Assert.Equal(2, rows.Length);
        Assert.Equal(("Duda", "4", "", ""), (rows[0].player_fullName.Text, rows[0].player_number.Text, rows[0].player_pts.Text, rows[0].player_level.Text));
        // The numeric rank is shown as "5", while the XP "abc" gives no level at all.
        Assert.Equal(("", "5", "10 pts", ""), (rows[1].player_fullName.Text, rows[1].player_number.Text, rows[1].player_pts.Text, rows[1].player_level.Text));
        Assert.Single(game.Warnings("leaderboard rows are not objects"));
    }

    /// <summary>
    /// An empty string, null or absent data counts as a normal empty board and logs nothing. An
    /// object in place of the array also gives an empty board, but with a warning.
    /// </summary>
    [Theory]
    [InlineData("""{"err":"0","data":""}""", false)]
    [InlineData("""{"err":"0","data":null}""", false)]
    [InlineData("""{"err":"0"}""", false)]
    [InlineData("""{"err":"0","data":{"fullName":"Ana"}}""", true)]
    public void A_board_without_a_row_array_is_an_empty_board(string json, bool logged)
    {
        using var game = Game();
        var board = game.UI.leaderboardPanel;
        board.ShowView();
        // A filled board comes first, so the empty answer is checked on a panel that has already
        // held players and rows.
        Answer(game, Board(4));
        board.HideView();
        board.ShowView();
        Answer(game, json);

        Assert.Equal(new[] { false, false, false }, Podium(board));
        Assert.Empty(board.playerListObj);
        Assert.True(game.Host.IsActive(Screen + "ListCard/Empty"));
        Assert.Equal(logged, game.Warnings("data is not an array").Any());
    }

    [Fact]
    public void Hiding_clears_the_board_and_a_second_board_shown_at_once_adds_its_rows()
    {
        using var game = Game();
        var board = game.UI.leaderboardPanel;
        board.ShowView();
        Answer(game, Board(6));
        // Copied to an array because hiding empties the panel's list, and the nodes are still
        // needed to check that they were destroyed.
        var firstRows = board.playerListObj.ToArray();

        // A second answer while shown: the podium is replaced, rows are added after the first board's.
        Answer(game, Board(4));
        // Six players gave 3 rows and four give 1 more. Rows are cleared by hiding, not by a new
        // answer.
        Assert.Equal(4, board.playerListObj.Count);

        board.HideView();
        Assert.Equal(new[] { false, false, false }, Podium(board));
        Assert.Empty(board.playerListObj);
        Assert.All(firstRows, r => Assert.True(r.IsDestroyed));
        game.Host.Step();
        Assert.Empty(board.parents.Children);
    }

    [Fact]
    public void Global_then_category_board_sends_each_request_and_shows_only_the_second_boards_players()
    {
        // The server never answers: the test hands the answers over itself.
        using var game = Game(FakeApi.Silent());
        var board = game.UI.leaderboardPanel;
        var host = game.Host;

        // Earlier sounds may already be in the list, so the click is counted as a difference.
        int clicks = host.Audio.Played.Count(c => c == "click");
        board.GameLeaderBoardPress();
        Assert.Equal(clicks + 1, host.Audio.Played.Count(c => c == "click"));
        Assert.True(board.IsShown);
        Assert.True(game.UI.dashBoardPanel.IsShown);
        Assert.Equal("Global Leaderboard", host.Read(Screen + "Title"));
        // No answer will come from the silent server, so the veil raised by the request is still
        // up here.
        Assert.True(game.Busy);
        Answer(game, Board(5));
        Assert.Equal(2, board.playerListObj.Count);

        board.BackBtnPress();
        Assert.False(board.IsShown);
        Assert.True(game.UI.dashBoardPanel.IsShown);

        board.CategoryLeaderBoardPress("12", "Science");
        Assert.Equal("Science Leaderboard", host.Read(Screen + "Title"));
        Answer(game, Board(4), ApiAction.CLB);
        // Four players leave one row. Had the first board's two rows survived the way back, there
        // would be three.
        Assert.Single(board.playerListObj);
        Assert.Equal("Player 4", board.playerListObj[0].Get<PlayerLeaderboardDataScript>()!.player_fullName.Text);
    }

    [Fact]
    public async Task Each_opener_sends_its_action_and_fields_and_the_answer_fills_the_board()
    {
        await using var api = FakeApi.InMemory();
        // The boards get different sizes, 2 rows for the global one and 1 for the others, so the
        // waits below can tell them apart. Other requests get an empty success answer.
        api.Answer = (r, _) => Task.FromResult(FakeApi.Reply.Json(r.Field("EN") switch
        {
            "GLB" => Board(5),
            "CLB" or "QLB" => Board(4),
            _ => """{"err":"0","msg":"","data":[]}""",
        }));
        using var game = Game(api);
        var board = game.UI.leaderboardPanel;
        var host = game.Host;

        board.GameLeaderBoardPress();
        host.StepUntilReal(() => board.playerListObj.Count == 2, TimeSpan.FromSeconds(10), "the global board");
        Assert.False(game.Busy);

        board.HideView();
        board.CategoryLeaderBoardPress("12", "Science");
        host.StepUntilReal(() => board.playerListObj.Count == 1, TimeSpan.FromSeconds(10), "the category board");

        // The category and quiz boards both have one row, so without hiding in between the next
        // wait would be met at once by the old row.
        board.HideView();
        game.UI.playScreenPanel.ShowView();
        board.QuizLeaderBoardPress("12", "34", "Planets");
        Assert.Equal("Planets Leaderboard", host.Read(Screen + "Title"));
        host.StepUntilReal(() => board.playerListObj.Count == 1, TimeSpan.FromSeconds(10), "the quiz board");

        // Only the boards' requests (the home screen's content requests may reach the same server).
        var boards = api.Requests.Where(r => r.Field("EN") is "GLB" or "CLB" or "QLB").ToArray();
        // EN and method are left out, which leaves the fields that name the board. Their order is
        // compared too.
        var sent = boards.Select(r => r.Fields.Where(f => f.Key is not ("EN" or "method")).Select(f => f.Key + "=" + f.Value)).ToArray();
        Assert.Equal(["GLB", "CLB", "QLB"], boards.Select(r => r.Field("EN")));
        Assert.Equal(["userId=7"], sent[0]);
        Assert.Equal(["userId=7", "categoryId=12"], sent[1]);
        Assert.Equal(["userId=7", "categoryId=12", "quizId=34"], sent[2]);
        Assert.All(boards, r => Assert.Equal("tok-1", r.Authorization));
    }

    /// <summary>
    /// The board closes to whatever was under it: opened over a quiz, it must not bring up the home
    /// screen.
    /// </summary>
    [Fact]
    public void Closing_a_quiz_board_opened_over_the_play_screen_leaves_the_home_screen_hidden()
    {
        using var game = Game();
        var ui = game.UI;
        ui.dashBoardPanel.HideView();
        ui.playScreenPanel.ShowView();
        ui.leaderboardPanel.QuizLeaderBoardPress("1", "2", "Planets");
        // The opener's request raises the busy veil; it is taken down here so that the click goes
        // to the back button.
        ui.DisablePreloader();
        game.Host.Step();

        game.Host.Click(Screen + "BackButton");

        Assert.False(ui.leaderboardPanel.IsShown);
        Assert.True(ui.playScreenPanel.IsShown);
        Assert.False(ui.dashBoardPanel.IsShown);
    }

    [Fact]
    public void Escape_closes_the_board()
    {
        using var game = Game();
        game.UI.leaderboardPanel.GameLeaderBoardPress();
        game.UI.DisablePreloader();
        game.Host.Step();
        game.Host.Press(Engine.Input.Key.Escape);
        Assert.False(game.UI.leaderboardPanel.IsShown);
        Assert.True(game.UI.dashBoardPanel.IsShown);
    }

    [Fact]
    public void Many_rows_scroll_and_only_the_rows_in_view_are_drawn()
    {
        using var game = Game();
        var board = game.UI.leaderboardPanel;
        var host = game.Host;
        board.ShowView();
        Answer(game, Board(53));
        game.UI.DisablePreloader();
        host.Step();
        Assert.Equal(50, board.playerListObj.Count);

        // Returns the texts of a single fresh draw. The renderer is cleared first, or texts from
        // earlier draws would count as visible.
        List<string> Drawn()
        {
            host.Renderer.Clear();
            host.Loop.Draw(host.Renderer);
            return host.Renderer.Texts;
        }

        var top = Drawn();
        // The list is searched for whole texts, so "Player 4" is not matched by "Player 40".
        Assert.Contains("Player 4", top);
        Assert.DoesNotContain("Player 53", top);

        // The wheel turns much further than one view, and the second of steps that follows lets
        // the scrolling finish before the next draw.
        host.Wheel(Screen + "ListCard/List", -100);
        host.StepSeconds(1);
        var bottom = Drawn();
        Assert.Contains("Player 53", bottom);
        Assert.DoesNotContain("Player 4", bottom);
        // The podium stays where it is.
        Assert.Contains("Player 1", bottom);
    }

    [Fact]
    public void A_board_of_a_hundred_thousand_players_builds_a_window_of_rows_that_follows_the_scroll()
    {
        using var game = Game();
        var board = game.UI.leaderboardPanel;
        board.ShowView();
        const int players = 100_000;
        // The rows go straight to ShowBoard, past the JSON reader, whose limit of a thousand would
        // cut the board short.
        var rows = Enumerable.Range(1, players).Select(i => new LeaderboardRow("Player " + i, "1", "1", i.ToString(), "0")).ToList();

        board.ShowBoard(rows);
        var host = game.Host;
        host.Step(2);

        // Only a fixed number of row nodes exists, however long the board is; scrolling binds them
        // to other players.
        Assert.Equal(LeaderboardPanel.WindowRows, board.playerListObj.Count);
        string Shown(int k) => board.playerListObj[k].Get<PlayerLeaderboardDataScript>()!.player_fullName.Text;
        Assert.Equal("Player 4", Shown(0));
        // The list is as long as the whole board, so the scroll bar and the wheel behave as for every row.
        Assert.Equal((players - 3) * board.rowStride - board.rowGap, board.listScroll!.ContentSize.Y, 1f);

        // At the end: the last players are bound to the window, in order, where the list shows them.
        board.listScroll.VerticalNormalizedPosition = 1;
        host.Step(2);
        Assert.Equal("Player " + players, Shown(LeaderboardPanel.WindowRows - 1));
        var last = board.playerListObj[^1];
        Assert.True(last.IsVisibleOn(board.listScroll.Node.Rect), "the last row is in view");

        // Midway: the row of player 50,004 sits where the list's own layout would put it.
        board.listScroll.ScrollPosition = new System.Numerics.Vector2(0, 50_000 * board.rowStride);
        host.Step(2);
        // Which node of the window holds this player is not fixed, so it is looked up by name.
        var index = board.playerListObj.FindIndex(n => n.Get<PlayerLeaderboardDataScript>()!.player_fullName.Text == "Player 50004");
        Assert.True(index >= 0);
        Assert.Equal(board.listScroll.Content.Rect.Y + 50_000 * board.rowStride, board.playerListObj[index].Rect.Y, 1f);

        board.HideView();
        Assert.Empty(board.playerListObj);
        Assert.Empty(board.parents.Children);
    }

    /// <summary>
    /// The limit applies while the answer is read, before the podium is filled: of the thousand
    /// players kept, three stand on the podium and 997 are listed. RowsListed counts those rows,
    /// not the nodes built for them.
    /// </summary>
    [Fact]
    public void An_answer_of_a_hundred_thousand_rows_keeps_the_first_thousand_with_one_line()
    {
        using var game = Game();
        var board = game.UI.leaderboardPanel;
        board.ShowView();
        Answer(game, Board(100_000));

        Assert.Equal(ProgressReaders.MaxLeaderboardRows - 3, board.RowsListed);
        Assert.Single(game.Log.Lines, l => l.Text == "The leaderboard has 100000 rows; the first 1000 are shown");
        Assert.Equal("Player 4", board.playerListObj[0].Get<PlayerLeaderboardDataScript>()!.player_fullName.Text);
    }
}
