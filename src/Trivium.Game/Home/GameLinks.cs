using Microsoft.Extensions.Logging;
using Trivium.Game.App;
using Trivium.Game.Data;
using Trivium.Game.Play;
using Trivium.Game.Shop;

namespace Trivium.Game.Home;

/// <summary>
/// Links into the game itself, as adverts and slider pages carry them: trivium://category/ID opens the
/// category's quizzes, trivium://quiz/CATEGORY/QUIZ starts that quiz (or opens its category while the
/// quiz cards have not arrived), trivium://shop, trivium://achievements and trivium://leaderboard open
/// those screens, trivium://dailybonus asks for the day's bonus as the free-coin button does (its popup,
/// or the shop when none waits), and trivium://play opens the first quiz of the home screen, where the
/// player picks a game alone or online. A category opens with its quizzes: those not asked for yet are
/// asked for, and join the open panel as they arrive; a quiz whose card has not arrived starts when it
/// does; a link that comes before the categories opens when they arrive. They lead only from the home side of the game: nothing opens
/// while a quiz is played or nobody is signed in.
/// </summary>
public static class GameLinks
{
    public const string Scheme = "trivium://";

    /// <summary>Opens a game link; false (and one log line) when it names nothing that can be opened now.</summary>
    public static bool Open(string link)
    {
        var ui = UIManager.instance;
        var data = DataManager.instance;
        var parts = (link ?? "").StartsWith(Scheme, StringComparison.Ordinal) ? link![Scheme.Length..].Trim('/').Split('/') : [];
        bool opened = ui != null && data is { IsLogin: 1 } && !ui.Shows<PlayScreenPanel>() && parts.Length > 0 && Open(ui, data, parts);
        if (!opened) ui?.Log.LogInformation("Game link {Link} leads nowhere now", link);
        return opened;
    }

    private static bool Open(UIManager ui, DataManager data, string[] parts)
    {
        switch (parts[0])
        {
            case "category" when parts.Length == 2 && Category(data, parts[1]) is { } category:
                Home(ui);
                ui.dashBoardPanel.OpenViewPanel(category);
                return true;
            case "quiz" when parts.Length == 3 && Category(data, parts[1]) is { } category:
                Home(ui);
                if (Quiz(data, parts[1], parts[2]) is { } quiz) quiz.GetQuestionnaire();
                else ui.dashBoardPanel.OpenViewPanelFor(category, parts[2]);
                return true;
            case "shop" when parts.Length == 1:
                Home(ui);
                ui.ShopPanel.ShowView();
                ui.dashBoardPanel.HideView();
                return true;
            case "achievements" when parts.Length == 1:
                Home(ui);
                ui.achivementPanel.ShowView();
                ui.dashBoardPanel.HideView();
                return true;
            case "leaderboard" when parts.Length == 1:
                Home(ui);
                ui.leaderboardPanel.GameLeaderBoardPress();
                return true;
            case "dailybonus" when parts.Length == 1:
                Home(ui);
                ui.dashBoardPanel.FreeCoincheck();
                return true;
            case "play" when parts.Length == 1 && FirstQuiz(data) is { } first:
                Home(ui);
                first.GetQuestionnaire();
                return true;
            case "play" when parts.Length == 1 && FirstCategory(data) is { } category:
                // No quiz card has arrived yet: the first category's quizzes are asked for and its first one starts.
                Home(ui);
                ui.dashBoardPanel.OpenViewPanelFor(category, "");
                return true;
            case "category" or "quiz" or "play" when data.get_category_list.Count == 0 && parts.Length <= 3:
                // The categories have not arrived (an advert right after signing in): the link opens with them.
                Home(ui);
                ui.dashBoardPanel.OpenWhenCategoriesArrive(Scheme + string.Join('/', parts));
                return true;
            default:
                return false;
        }
    }

    /// <summary>Back to the home screen from whatever screen of the home side shows.</summary>
    private static void Home(UIManager ui)
    {
        if (ui.Shows<WinningScreen>()) ui.winningScreen.HideView();
        if (ui.Shows<ShopPanel>()) ui.ShopPanel.HideView();
        if (ui.Shows<LeaderboardPanel>()) ui.leaderboardPanel.HideView();
        if (ui.Shows<AchivementPanel>()) ui.achivementPanel.HideView();
        if (ui.Shows<SettingPanel>()) ui.settingPanel.HideView();
        if (ui.Shows<Account.MainProfilePanel>()) ui.mainProfilePanel.HideView();
        if (!ui.Shows<DashBoardPanel>()) ui.dashBoardPanel.ShowView();
    }

    private static CategoryScript? Category(DataManager data, string id)
    {
        foreach (var record in data.get_category_list)
            if (record.categoryId == id) return record.category_obj?.Get<CategoryScript>();
        return null;
    }

    private static CategoryScript? FirstCategory(DataManager data)
    {
        foreach (var record in data.get_category_list)
            if (record.category_obj?.Get<CategoryScript>() is { } script) return script;
        return null;
    }

    /// <summary>The first quiz card of the home screen's first category that has one.</summary>
    private static QuizScript? FirstQuiz(DataManager data)
    {
        foreach (var record in data.get_category_list)
            foreach (var quiz in record.get_quiz_list)
                if (quiz.quiz_obj?.Get<QuizScript>() is { } script) return script;
        return null;
    }

    private static QuizScript? Quiz(DataManager data, string categoryId, string quizId)
    {
        foreach (var record in data.get_category_list)
        {
            if (record.categoryId != categoryId) continue;
            foreach (var quiz in record.get_quiz_list)
                if (quiz.quizId == quizId) return quiz.quiz_obj?.Get<QuizScript>();
        }
        return null;
    }
}
