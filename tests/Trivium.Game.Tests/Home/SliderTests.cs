/*
 * Feeds the home screen's slider with GSI answers of a given page count, slide time and link, then
 * checks its page positions, drags, arrows, automatic advance and page links. SnapScrollRect keeps
 * the state the tests read: points holds the scroll position of each page, index the page chosen,
 * and lerp is true while the slider still glides there. The index changes at once and the position
 * follows, so tests that read the position first let the animation finish.
 */
using System.Numerics;
using Trivium.Game.Api;
using Trivium.Game.Home;

namespace Trivium.Game.Tests.Home;

public sealed class SliderTests
{
    private static string PagerPath => "BannerPanel/DashBoardPanel/List/Content/Slider/Pager";

    /// <summary>
    /// Page i stands at i / (pages - 1), so three pages give 0, 0.5 and 1. That division has no
    /// result for one page, whose only point is 0, and no pages give an empty array.
    /// </summary>
    [Theory]
    [InlineData(0, new float[0], false)]
    [InlineData(1, new[] { 0f }, false)]
    [InlineData(2, new[] { 0f, 1f }, true)]
    [InlineData(3, new[] { 0f, 0.5f, 1f }, true)]
    public async Task Points_spread_the_pages_from_0_to_1(int pages, float[] points, bool next)
    {
        await using var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GSI, Answers.Slider(pages, 0));
        var pager = home.Home.slider_scroll;
        Assert.Equal(points, pager.points);
        Assert.Equal(pages, home.Home.slider_image.Count);
        // The slider opens on its first page, so there is no way back, and a way forward only from
        // two pages on.
        Assert.False(pager.prevBtn!.ActiveSelf);
        Assert.Equal(next, pager.nextBtn!.ActiveSelf);
    }

    [Fact]
    public async Task One_page_ignores_drags_and_shows_no_arrows()
    {
        await using var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GSI, Answers.Slider(1, 0));
        home.Idle();
        var pager = home.Home.slider_scroll;
        // Long enough to turn the page if there were a second one: 200 in 3 frames does so with
        // three pages.
        home.Host.Drag(PagerPath, new Vector2(-300, 0), frames: 4);
        home.Host.Step(30);
        Assert.Equal(0, pager.index);
        Assert.False(pager.lerp);
        Assert.False(pager.nextBtn!.ActiveSelf || pager.prevBtn!.ActiveSelf);
    }

    [Theory]
    // A quick flick (released within 0.15 s) of more than a fifth of a page moves on even though the
    // slider is still nearer the page it left; a flick of less stays.
    [InlineData(-200, 3, 1)]
    [InlineData(-100, 3, 0)]
    // Slow drags snap to the nearest page.
    [InlineData(-200, 20, 0)]
    [InlineData(-400, 20, 1)]
    [InlineData(-1000, 30, 2)]
    public async Task Release_snaps_to_a_page(float dx, int frames, int page)
    {
        await using var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GSI, Answers.Slider(3, 0));
        home.Idle();
        var pager = home.Home.slider_scroll;
        home.Host.Drag(PagerPath, new Vector2(dx, 0), frames);
        // Checked before any further stepping, because the release itself picks the page. The
        // three seconds after it only let the position catch up.
        Assert.Equal(page, pager.index);
        home.Host.StepSeconds(3);
        Assert.False(pager.lerp);
        Assert.Equal(pager.points[page], pager.scroll.HorizontalNormalizedPosition, 3);
        Assert.Equal(page > 0, pager.prevBtn!.ActiveSelf);
        Assert.Equal(page < 2, pager.nextBtn!.ActiveSelf);
    }

    [Fact]
    public void Fast_swipe_takes_the_first_page_past_the_position_in_its_direction()
    {
        // Pages are 1/3 apart, so a fifth of a page is about 0.067. Going forward, 0.34 is only
        // 0.007 past page 1 and stays there, while 0.45 is 0.117 past it and goes on to page 2.
        var pager = new SnapScrollRect { screens = 4, points = [0, 1 / 3f, 2 / 3f, 1], index = 1, direction = 1 };
        Assert.Equal(1, pager.FindNearest_FastSwipe(0.34f, pager.points)); // within a fifth of a page
        Assert.Equal(2, pager.FindNearest_FastSwipe(0.45f, pager.points));
        Assert.Equal(3, pager.FindNearest_FastSwipe(1.2f, pager.points)); // none qualifies: the last page
        // Backwards the same margin counts downwards: 0.2 lies 0.133 below page 1, so page 0 is
        // taken.
        pager.direction = -1;
        Assert.Equal(0, pager.FindNearest_FastSwipe(0.2f, pager.points));
        Assert.Equal(0, pager.FindNearest_FastSwipe(-0.3f, pager.points)); // none qualifies: the first page
        // The slow search looks at distance alone. The direction is still -1 here and has no
        // influence.
        Assert.Equal(1, pager.FindNearest_SlowSwipe(0.5f, [0, 0.5f, 1]));
        Assert.Equal(0, pager.FindNearest_SlowSwipe(0.25f, [0, 0.5f, 1])); // a tie takes the lower page
    }

    [Fact]
    public async Task Automatic_advance_cycles_through_the_pages()
    {
        await using var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GSI, Answers.Slider(3, 5));
        var pager = home.Home.slider_scroll;
        var seen = new List<int>();
        // Five rounds on three pages go past the end once, which shows the return from page 2 to
        // page 0.
        for (int i = 0; i < 5; i++)
        {
            home.Host.StepSeconds(5);
            seen.Add(pager.ShownPageAfterAnimation(home.Host));
        }
        Assert.Equal([1, 2, 0, 1, 2], seen);
    }

    [Fact]
    public async Task Slide_time_0_leaves_the_slider_still()
    {
        await using var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GSI, Answers.Slider(3, 0));
        home.Host.StepSeconds(12);
        Assert.Equal(0, home.Home.slider_scroll.index);
        // No call may even be scheduled; an unchanged index alone could also mean a timer that has
        // not fired yet.
        Assert.False(home.Game.Api.IsInvoking(nameof(ApiManager.SliderChangePress)));
    }

    [Theory]
    [InlineData("www.example.com\\/promo", "https://www.example.com/promo", true)]
    [InlineData("shop.example.com/a?b=http://x", "shop.example.com/a?b=http://x", false)]
    [InlineData("http://example.com/x", "http://example.com/x", true)]
    [InlineData("a\\b\\c", "abc", false)]
    [InlineData("javascript:alert(1)", "https://javascript:alert(1)", false)]
    public async Task Page_links_are_normalised_and_only_web_links_open(string link, string url, bool opens)
    {
        await using var home = await HomeGame.StartAsync();
        // The link goes into a JSON answer, where a single backslash starts an escape. Doubling it
        // lets the game receive exactly the text of the row.
        home.Answer(ApiAction.GSI, Answers.Slider(2, 0, link: link.Replace("\\", "\\\\", StringComparison.Ordinal)));
        home.Idle();
        var page = home.Home.slider_image[0];
        Assert.Equal(url, page.url);
        home.Host.Click(PagerPath);
        Assert.Equal(opens ? [url] : [], home.Host.Urls.Opened);
        Assert.Equal(opens ? 0 : 1, home.Game.Log.Lines.Count(l => l.Text.StartsWith("Slider link not opened", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The second value says what to expect: "shop" is a panel, CDB and GQ are the requests the
    /// link must cause, and an empty text means that nothing opens.
    /// </summary>
    [Theory]
    [InlineData("trivium://shop", "shop")]
    [InlineData("trivium://dailybonus", "CDB")]
    [InlineData("trivium://play", "GQ")]
    [InlineData("trivium://nowhere", "")]
    public async Task Game_links_of_pages_are_kept_as_sent_and_open_inside_the_game(string link, string opens)
    {
        await using var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GCL, Answers.Categories(1));
        // The play link needs a quiz to start, so a category with two quizzes is loaded first. The
        // request must then name quiz 1.
        home.Answer(ApiAction.GQL, Answers.Quizzes("1", 2));
        home.WaitFor(ApiAction.GQL);
        home.Answer(ApiAction.GSI, Answers.Slider(2, 0, link: link));
        home.Idle();
        Assert.Equal(link, home.Home.slider_image[0].url);
        // Counted before the click, so the waits below look for one request more and are not
        // satisfied by one sent during start-up.
        int gifts = home.Count(ApiAction.CDB), quizzes = home.Count(ApiAction.GQ);

        home.Host.Click(PagerPath);
        Assert.Empty(home.Host.Urls.Opened);
        // The day's bonus asks the server first (with no bonus waiting its answer leads to the shop).
        if (opens != "CDB") Assert.Equal(opens == "shop", home.Game.UI.ShopPanel.IsShown);
        if (opens == "CDB") home.WaitFor(ApiAction.CDB, gifts + 1);
        if (opens == "GQ")
        {
            home.WaitFor(ApiAction.GQ, quizzes + 1);
            Assert.Equal("1", home.Server.Requests.Last(r => r.Field("EN") == ApiAction.GQ).Field("quizId"));
        }
        if (opens == "")
        {
            Assert.True(home.Home.IsShown);
            Assert.Contains(home.Game.Log.Lines, l => l.Text.Contains("leads nowhere", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Arrows_move_a_page_and_stop_at_the_ends()
    {
        await using var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GSI, Answers.Slider(3, 0));
        home.Idle();
        var pager = home.Home.slider_scroll;
        home.Host.Click("BannerPanel/DashBoardPanel/List/Content/Slider/Next");
        // Clicked again without waiting for the glide to end, so each click must count from the
        // index and not from the position on screen.
        home.Host.Click("BannerPanel/DashBoardPanel/List/Content/Slider/Next");
        Assert.Equal(2, pager.index);
        Assert.False(pager.nextBtn!.ActiveSelf);
        home.Host.Click("BannerPanel/DashBoardPanel/List/Content/Slider/Prev");
        Assert.Equal(1, pager.index);
        Assert.True(pager.nextBtn.ActiveSelf && pager.prevBtn!.ActiveSelf);
        // Neither arrow lies over the page, whose picture carries text and faces.
        Assert.All(new[] { pager.prevBtn, pager.nextBtn }, arrow => Assert.False(arrow.Rect.Intersects(pager.Node.Rect), arrow.Name));
    }
}

internal static class PagerTestExtensions
{
    /// <summary>Lets the pager's animation settle and returns the page it shows.</summary>
    public static int ShownPageAfterAnimation(this SnapScrollRect pager, Engine.Hosting.HeadlessHost host)
    {
        // With no animation running, the condition holds from the start and the current page is
        // returned. A slider that never settles fails here and not in a later comparison.
        host.StepUntil(() => !pager.lerp, 4, "the slider to settle");
        return pager.ShownPage;
    }
}
