using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Json;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Api;

/// <summary>
/// The answers that fill the home screen and start a quiz: categories (GCL), the quizzes of one
/// category (GQL), the questions of a quiz (GQ), the slider (GSI) and the running boosters (GB). Each
/// is read by <see cref="ContentReaders"/>, kept in the data holder, then shown by one call on its screen.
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
    public void SliderChangePress() => View<IHomeView>()?.NextSlide();

    /// <summary>The screen of this game that shows what <typeparamref name="T"/> declares, if there is one.</summary>
    private static T? View<T>() where T : class => UIManager.instance?.View<T>();

    // ---- GCL ----------------------------------------------------------------------------------

    private void OnCategoryList(JsonValue answer)
    {
        if (ContentReaders.Categories(answer, Log) is not { } categories) return;
        if (DataManager.instance is not { } data) return;
        data.get_category_list.AddRange(categories);
        View<IHomeView>()?.ShowCategories(categories);
    }

    // ---- GQL ----------------------------------------------------------------------------------

    private void OnQuizList(JsonValue answer)
    {
        if (ContentReaders.Quizzes(answer, Log) is not { } quizzes) return;
        if (DataManager.instance is not { } data) return;
        var added = new List<(DataManager.GetCategoryListClass, DataManager.GetQuizListClass)>();
        foreach (var quiz in quizzes)
        {
            var category = data.get_category_list.Find(c => c.categoryId == quiz.categoryId);
            if (category == null)
            {
                Log.LogInformation("GQL answer: quiz {Quiz} dropped: category {Category} is not listed", quiz.quizId, quiz.categoryId);
                continue;
            }
            category.get_quiz_list.Add(quiz);
            added.Add((category, quiz));
        }
        View<IHomeView>()?.ShowQuizzes(added);
    }

    // ---- GQ -----------------------------------------------------------------------------------

    private void OnQuestionnaire(JsonValue answer)
    {
        var digests = (Loop.Services.Find<Config>() ?? new Config()).AnswerDigests;
        if (ContentReaders.Questionnaire(answer, digests, Log) is not { } quiz) return;
        DataManager.instance?.get_questionnaire_list.AddRange(quiz.Questions);
        View<IQuizView>()?.ShowQuestionnaire(quiz);
    }

    /// <summary>The option number (1 to 4) whose digest is exactly <paramref name="answer"/>; 0 when none is.</summary>
    public static int AnswerKey(string answer, IReadOnlyList<string> digests) => ContentReaders.AnswerKey(answer, digests);

    // ---- GSI ----------------------------------------------------------------------------------

    private void OnSlider(JsonValue answer)
    {
        if (ContentReaders.Slider(answer, Log) is not { } slider) return;
        if (View<IHomeView>() is not { } home) return;
        home.ShowSlider(slider);

        CancelInvoke(nameof(SliderChangePress));
        if (slider.SlideTime > 0) InvokeRepeating(nameof(SliderChangePress), SliderChangePress, slider.SlideTime, slider.SlideTime);
        else if (slider.SlideTime < 0) Log.LogWarning("GSI answer: a negative slide time ({Seconds}) leaves the slider still", slider.SlideTime);
    }

    // ---- GB -----------------------------------------------------------------------------------

    private void OnBoosters(JsonValue answer)
    {
        if (ContentReaders.Boosters(answer, Log) is not { } boosters) return;
        if (DataManager.instance is not { } data) return;
        var now = Clock.GetUtcNow().UtcDateTime;
        foreach (var booster in boosters)
        {
            if (DataManager.HasEnded(booster, now))
            {
                var form = new FormData();
                form.AddField("userId", data.user_detail.userID);
                form.AddField("boosterId", booster.boosterId);
                Send(ApiAction.RB, form, true);
                continue;
            }
            // The same activation as the add-booster answer's: multiplier of its kind, then listed.
            if (!data.ActivateBooster(booster))
                Log.LogWarning("GB answer: booster {Booster} skipped: value is not a multiplier", booster.boosterId);
        }
    }

    /// <summary>When a booster runs out, or null when its start or length does not parse.</summary>
    public static DateTime? BoosterEnd(DataManager.GetBoosterType booster) => DataManager.BoosterEndTime(booster);
}
