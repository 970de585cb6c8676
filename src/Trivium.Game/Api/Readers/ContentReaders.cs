using Microsoft.Extensions.Logging;
using Trivium.Engine.Json;
using Trivium.Game.Data;

namespace Trivium.Game.Api;

/// <summary>The questions of a GQ answer and the quiz's score shown beside them.</summary>
/// <param name="TotalText">The top-level total_score as received, shown followed by " pts".</param>
/// <param name="Total">The same as a number.</param>
public sealed record QuestionnaireAnswer(string TotalText, int Total, IReadOnlyList<DataManager.GetQuestionnaireClass> Questions);

/// <summary>One page of the home slider: its picture (joined to the base address) and its link as received.</summary>
public sealed record SliderPage(string Image, string Link);

/// <summary>A GSI answer: the pictures' base address, the seconds between two automatic slides and the pages.</summary>
public sealed record SliderAnswer(string BaseUrl, int SlideTime, IReadOnlyList<SliderPage> Pages);

/// <summary>
/// Readers of the answers that fill the home screen and start a quiz: categories (GCL), the quizzes
/// of one category (GQL), the questions of a quiz (GQ), the slider (GSI) and the running boosters
/// (GB). Each returns null for an answer it refuses (one log line); a list element lacking a field it
/// needs is skipped (one log line) and the others are read.
/// </summary>
public static class ContentReaders
{
    public static List<DataManager.GetCategoryListClass>? Categories(JsonValue answer, ILogger log) =>
        AnswerLog.Elements(answer, ApiAction.GCL, log, f => new DataManager.GetCategoryListClass
        {
            categoryId = f.NonEmptyText("categoryId"),
            categoryName = f.Text("categoryName"),
            categoryIcon = f.Text("icon"),
        });

    public static List<DataManager.GetQuizListClass>? Quizzes(JsonValue answer, ILogger log) =>
        AnswerLog.Elements(answer, ApiAction.GQL, log, f => new DataManager.GetQuizListClass
        {
            quizId = f.NonEmptyText("quizId"),
            categoryId = f.Text("categoryId"),
            quizName = f.Text("quizName"),
            quizTime = f.Text("quizTime"),
            icon = f.Text("icon"),
        });

    /// <summary>
    /// The questions, texts unescaped ("\/" to "/"); each question's answer key is the option (1 to 4)
    /// whose digest equals its answer, 0 when none does.
    /// </summary>
    public static QuestionnaireAnswer? Questionnaire(JsonValue answer, IReadOnlyList<string> digests, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(digests);
        var top = new AnswerFields(answer, "answer");
        var totalText = top.Text("total_score");
        if (!top.Ok)
        {
            AnswerLog.Malformed(log, ApiAction.GQ, top.Problem!);
            return null;
        }
        if (!AnswerFields.TryDecimal(totalText, out var total))
        {
            AnswerLog.Malformed(log, ApiAction.GQ, "total_score is not a decimal integer");
            return null;
        }
        var questions = AnswerLog.Elements(answer, ApiAction.GQ, log, f => new DataManager.GetQuestionnaireClass
        {
            questionnaireId = f.Text("questionnaireId"),
            question = AnswerLog.ConvertString(f.Text("question")),
            image = f.Text("image"),
            option1 = AnswerLog.ConvertString(f.Text("option1")),
            option2 = AnswerLog.ConvertString(f.Text("option2")),
            option3 = AnswerLog.ConvertString(f.Text("option3")),
            option4 = AnswerLog.ConvertString(f.Text("option4")),
            answer = AnswerLog.ConvertString(f.Text("answer")),
        });
        if (questions == null) return null;
        foreach (var q in questions) q.answerkey = AnswerKey(q.answer, digests);
        return new QuestionnaireAnswer(totalText, total, questions);
    }

    /// <summary>The option number (1 to 4) whose digest is exactly <paramref name="answer"/>; 0 when none is.</summary>
    public static int AnswerKey(string answer, IReadOnlyList<string> digests)
    {
        ArgumentNullException.ThrowIfNull(digests);
        for (int k = 0; k < digests.Count && k < 4; k++)
            if (string.Equals(digests[k], answer, StringComparison.Ordinal)) return k + 1;
        return 0;
    }

    public static SliderAnswer? Slider(JsonValue answer, ILogger log)
    {
        var top = new AnswerFields(answer, "answer");
        var baseUrl = top.Text("base_url");
        int slideTime = top.Int("sliderSlidingTime");
        if (!top.Ok)
        {
            AnswerLog.Malformed(log, ApiAction.GSI, top.Problem!);
            return null;
        }
        var pages = AnswerLog.Elements(answer, ApiAction.GSI, log, f => new SliderPage(f.Text("image"), f.Text("imageUrl")));
        return pages == null ? null : new SliderAnswer(baseUrl, slideTime, pages);
    }

    /// <summary>The running boosters; one whose start or length does not parse is skipped.</summary>
    public static List<DataManager.GetBoosterType>? Boosters(JsonValue answer, ILogger log) =>
        AnswerLog.Elements(answer, ApiAction.GB, log, f =>
        {
            var booster = Booster(f);
            if (f.Ok && booster.EndTime() is null)
                f.Reject("boosterTime or length is not a time and a number of hours");
            return booster;
        });

    /// <summary>A booster record: boosterId, type, length, value, boosterTime.</summary>
    public static DataManager.GetBoosterType Booster(AnswerFields f) => new()
    {
        boosterId = f.Text("boosterId"),
        type = f.Text("type"),
        length = f.Text("length"),
        value = f.Text("value"),
        boosterTime = f.Text("boosterTime"),
    };
}
