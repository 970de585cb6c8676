using System.Globalization;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Json;
using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.Data;
using Trivium.Game.Home;

namespace Trivium.Game.Api;

/// <summary>
/// The answers that fill the home screen and start a quiz: categories (GCL), the quizzes of one
/// category (GQL), the questions of a quiz (GQ), the slider (GSI) and the running boosters (GB).
/// Within an answer, an element lacking a field it needs is skipped with one log line and the others
/// are used.
/// </summary>
public sealed partial class ApiManager
{
    /// <summary>The clock boosters are timed by (UTC); the system clock unless the host registers another.</summary>
    private TimeProvider Clock => Loop.Services.Find<TimeProvider>() ?? TimeProvider.System;

    /// <summary>Registers the content handlers in the handler table.</summary>
    private void RegisterContentHandlers()
    {
        _handlers[ApiAction.GCL] = OnCategoryList;
        _handlers[ApiAction.GQL] = OnQuizList;
        _handlers[ApiAction.GQ] = OnQuestionnaire;
        _handlers[ApiAction.GSI] = OnSlider;
        _handlers[ApiAction.GB] = OnBoosters;
    }

    /// <summary>Sends a request as a routine of the API manager, so hiding the sending screen does not drop the answer.</summary>
    public Routine Send(string action, FormData form, bool busy) => StartRoutine(DataSendToServer(action, "POST", form, busy));

    /// <summary>Advances the home slider by one page as its automatic move.</summary>
    public void SliderChangePress() => UIManager.instance?.dashBoardPanel.slider_scroll.NextPage(true);

    /// <summary>The elements of an answer's "data" array, or null (logged) when it is not an array.</summary>
    private JsonValue? DataArray(JsonValue answer, string action)
    {
        var data = answer["data"];
        if (data.IsArray) return data;
        Malformed(action, data.Exists ? "data is not a list" : "the answer has no data");
        return null;
    }

    private void SkipElement(string action, int index, string problem) =>
        Log.LogWarning("{Action} answer: element {Index} skipped: {Problem}", action, index, problem);

    // ---- GCL ----------------------------------------------------------------------------------

    private void OnCategoryList(JsonValue answer)
    {
        if (DataArray(answer, ApiAction.GCL) is not { } list) return;
        var ui = UIManager.instance;
        var data = DataManager.instance;
        if (ui == null || data == null) return;
        var home = ui.dashBoardPanel;
        int i = 0;
        foreach (var element in list)
        {
            var f = new AnswerFields(element, "data[" + i.ToString(CultureInfo.InvariantCulture) + "]");
            var record = new DataManager.GetCategoryListClass
            {
                categoryId = f.NonEmptyText("categoryId"),
                categoryName = f.Text("categoryName"),
                categoryIcon = f.Text("icon"),
            };
            if (!f.Ok)
            {
                SkipElement(ApiAction.GCL, i++, f.Problem!);
                continue;
            }
            i++;

            var entry = home.categoryTemplate(home.categoryParent);
            home.category_list.Add(entry);
            entry.Node.Scale = 1f;
            entry.isCall = true;
            entry.category_name = record.categoryName;
            entry.categoryNameText.Text = record.categoryName;
            StartRoutine(ui.LoadImg(record.categoryIcon, entry.category_icon, "Category"));
            entry.category_id = record.categoryId;
            record.category_obj = entry.Node;
            record.quiz_parent = entry.QuizParent;
            data.get_category_list.Add(record);
        }
    }

    // ---- GQL ----------------------------------------------------------------------------------

    private void OnQuizList(JsonValue answer)
    {
        if (DataArray(answer, ApiAction.GQL) is not { } list) return;
        var ui = UIManager.instance;
        var data = DataManager.instance;
        if (ui == null || data == null) return;
        var home = ui.dashBoardPanel;
        int i = 0;
        foreach (var element in list)
        {
            var f = new AnswerFields(element, "data[" + i.ToString(CultureInfo.InvariantCulture) + "]");
            var quiz = new DataManager.GetQuizListClass
            {
                quizId = f.NonEmptyText("quizId"),
                categoryId = f.Text("categoryId"),
                quizName = f.Text("quizName"),
                quizTime = f.Text("quizTime"),
                icon = f.Text("icon"),
            };
            if (!f.Ok)
            {
                SkipElement(ApiAction.GQL, i++, f.Problem!);
                continue;
            }
            i++;

            var category = data.get_category_list.Find(c => c.categoryId == quiz.categoryId);
            if (category?.quiz_parent is not { IsDestroyed: false } row)
            {
                Log.LogInformation("GQL answer: quiz {Quiz} dropped: category {Category} is not listed", quiz.quizId, quiz.categoryId);
                continue;
            }

            var entry = home.quizTemplate(row);
            entry.Node.Scale = 1f;
            entry.quiz_name_text.Text = quiz.quizName;
            entry.quiz_name = quiz.quizName;
            entry.quiz_id = quiz.quizId;
            entry.category_id = quiz.categoryId;
            entry.quiz_time = quiz.quizTime;
            entry.category_name = category.categoryName;
            StartRoutine(ui.LoadImg(quiz.icon, entry.quiz_icon, "Quiz"));
            quiz.quiz_obj = entry.Node;
            category.get_quiz_list.Add(quiz);
        }
    }

    // ---- GQ -----------------------------------------------------------------------------------

    private void OnQuestionnaire(JsonValue answer)
    {
        var top = new AnswerFields(answer, "answer");
        var totalText = top.Text("total_score");
        int total = 0;
        if (top.Ok && !AnswerFields.TryDecimal(totalText, out total))
        {
            Malformed(ApiAction.GQ, "total_score is not a decimal integer");
            return;
        }
        if (!top.Ok)
        {
            Malformed(ApiAction.GQ, top.Problem!);
            return;
        }
        if (DataArray(answer, ApiAction.GQ) is not { } list) return;

        var digests = (Loop.Services.Find<Config>() ?? new Config()).AnswerDigests;
        var questions = new List<DataManager.GetQuestionnaireClass>();
        int i = 0;
        foreach (var element in list)
        {
            var f = new AnswerFields(element, "data[" + i.ToString(CultureInfo.InvariantCulture) + "]");
            var q = new DataManager.GetQuestionnaireClass
            {
                questionnaireId = f.Text("questionnaireId"),
                question = ConvertString(f.Text("question")),
                image = f.Text("image"),
                option1 = ConvertString(f.Text("option1")),
                option2 = ConvertString(f.Text("option2")),
                option3 = ConvertString(f.Text("option3")),
                option4 = ConvertString(f.Text("option4")),
                answer = ConvertString(f.Text("answer")),
            };
            if (!f.Ok)
            {
                SkipElement(ApiAction.GQ, i++, f.Problem!);
                continue;
            }
            i++;
            q.answerkey = AnswerKey(q.answer, digests);
            questions.Add(q);
        }

        var ui = UIManager.instance;
        var play = ui?.playScreenPanel;
        if (play != null)
        {
            play.quizPoints = total;
            if (play.firstPlayerPoints != null) play.firstPlayerPoints.Text = totalText + " pts";
        }
        DataManager.instance?.get_questionnaire_list.AddRange(questions);
        if (ui != null)
        {
            ui.dashBoardPanel.HideView();
            ui.winningScreen.HideView();
            ui.playScreenPanel.ShowView();
        }
    }

    /// <summary>The option number (1 to 4) whose digest is exactly <paramref name="answer"/>; 0 when none is.</summary>
    public static int AnswerKey(string answer, IReadOnlyList<string> digests)
    {
        ArgumentNullException.ThrowIfNull(digests);
        for (int k = 0; k < digests.Count && k < 4; k++)
            if (string.Equals(digests[k], answer, StringComparison.Ordinal)) return k + 1;
        return 0;
    }

    // ---- GSI ----------------------------------------------------------------------------------

    private void OnSlider(JsonValue answer)
    {
        var top = new AnswerFields(answer, "answer");
        var baseUrl = top.Text("base_url");
        int slideTime = top.Int("sliderSlidingTime");
        if (!top.Ok)
        {
            Malformed(ApiAction.GSI, top.Problem!);
            return;
        }
        if (DataArray(answer, ApiAction.GSI) is not { } list) return;
        var ui = UIManager.instance;
        if (ui == null) return;
        var home = ui.dashBoardPanel;
        home.base_url = baseUrl;
        home.sliderSlidingTime = slideTime;

        var pages = new List<(string Image, string Link)>();
        int i = 0;
        foreach (var element in list)
        {
            var f = new AnswerFields(element, "data[" + i.ToString(CultureInfo.InvariantCulture) + "]");
            var image = f.Text("image");
            var link = f.Text("imageUrl");
            if (!f.Ok)
            {
                SkipElement(ApiAction.GSI, i++, f.Problem!);
                continue;
            }
            i++;
            pages.Add((image, link));
        }

        home.slider_scroll.InitPoints(home.slider_image.Count + pages.Count);
        foreach (var (image, link) in pages)
        {
            var page = home.sliderPageTemplate(home.SliderImagePerant);
            page.url = UIManager.NormaliseAddress(link);
            home.slider_image.Add(page);
            if (page.Node.Children.Count > 0 && page.Node.Children[0].Get<Image>() is { } picture)
                StartRoutine(ui.LoadImg(baseUrl + image, picture, "Slider"));
        }
        home.slider_scroll.SetPage(0);

        CancelInvoke(nameof(SliderChangePress));
        if (slideTime > 0) InvokeRepeating(nameof(SliderChangePress), SliderChangePress, slideTime, slideTime);
        else if (slideTime < 0) Log.LogWarning("GSI answer: a negative slide time ({Seconds}) leaves the slider still", slideTime);
    }

    // ---- GB -----------------------------------------------------------------------------------

    private void OnBoosters(JsonValue answer)
    {
        if (DataArray(answer, ApiAction.GB) is not { } list) return;
        var data = DataManager.instance;
        if (data == null) return;
        var now = Clock.GetUtcNow().UtcDateTime;
        int i = 0;
        foreach (var element in list)
        {
            var f = new AnswerFields(element, "data[" + i.ToString(CultureInfo.InvariantCulture) + "]");
            var booster = new DataManager.GetBoosterType
            {
                boosterId = f.Text("boosterId"),
                type = f.Text("type"),
                length = f.Text("length"),
                value = f.Text("value"),
                boosterTime = f.Text("boosterTime"),
            };
            if (!f.Ok)
            {
                SkipElement(ApiAction.GB, i++, f.Problem!);
                continue;
            }
            if (BoosterEnd(booster) is not { } end)
            {
                SkipElement(ApiAction.GB, i++, "boosterTime or length is not a time and a number of hours");
                continue;
            }
            i++;

            if (now > end)
            {
                var form = new FormData();
                form.AddField("userId", data.user_detail.userID);
                form.AddField("boosterId", booster.boosterId);
                Send(ApiAction.RB, form, true);
                continue;
            }

            // The same activation as the add-booster answer's: multiplier of its kind, then listed.
            if (!data.ActivateBooster(booster)) SkipElement(ApiAction.GB, i - 1, "value is not a multiplier");
        }
    }

    /// <summary>When a booster runs out, or null when its start or length does not parse.</summary>
    public static DateTime? BoosterEnd(DataManager.GetBoosterType booster) => DataManager.BoosterEndTime(booster);
}
