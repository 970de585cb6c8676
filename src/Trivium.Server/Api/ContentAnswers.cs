using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Trivium.Server.Content;

namespace Trivium.Server.Api;

/// <summary>
/// Content parts of answers, serialized once per language: content does not change while the server runs and
/// picture addresses are fixed once the server's address is known (before the first request).
/// </summary>
public sealed class ContentAnswers(ContentCache content, PublicUrls urls, IReadOnlyList<string> digests)
{
    // One entry per language at most (the languages of ContentLanguage.All).
    private readonly ConcurrentDictionary<string, RawJson> _categories = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Dictionary<long, RawJson>> _quizzes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Dictionary<long, byte[][]>> _questions = new(StringComparer.Ordinal);

    private static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);

    private static RawJson Json<T>(T value) => new(JsonSerializer.SerializeToUtf8Bytes(value, ApiAnswer.JsonOptions));

    public RawJson Categories(string language) => _categories.GetOrAdd(language, lang => Json(content.Categories
        .Select(x => new { categoryId = Id(x.Id), categoryName = content.CategoryName(x, lang), icon = urls.Picture(x.Icon) })
        .ToList()));

    public RawJson Quizzes(long categoryId, string language) => _quizzes.GetOrAdd(language, lang => content.QuizzesByCategory.ToDictionary(
        kv => kv.Key,
        kv => Json(kv.Value.Select(q => new { quizId = Id(q.Id), categoryId = Id(q.CategoryId), quizName = content.QuizName(q, lang), quizTime = q.TimePerQuestion, icon = urls.Picture(q.Icon) }).ToList())))[categoryId];

    /// <summary>The JSON object of each question of a quiz's pool, in pool order, in a language.</summary>
    public byte[][] Questions(long quizId, string language) => _questions.GetOrAdd(language, lang => content.QuestionsByQuiz.ToDictionary(
        kv => kv.Key,
        kv => kv.Value.Select(q =>
        {
            var text = content.QuestionText(q, lang);
            return JsonSerializer.SerializeToUtf8Bytes(new
            {
                questionnaireId = Id(q.Id),
                question = text.Text,
                image = urls.Picture(q.Image),
                option1 = text.Options[0],
                option2 = text.Options[1],
                option3 = text.Options[2],
                option4 = text.Options[3],
                answer = digests[q.Correct - 1],
            }, ApiAnswer.JsonOptions);
        }).ToArray()))[quizId];

    /// <summary>A JSON array of the chosen elements.</summary>
    public static RawJson Array(byte[][] elements, IReadOnlyList<int> chosen)
    {
        var length = 2 + Math.Max(0, chosen.Count - 1);
        for (var i = 0; i < chosen.Count; i++) length += elements[chosen[i]].Length;
        var json = new byte[length];
        json[0] = (byte)'[';
        var at = 1;
        for (var i = 0; i < chosen.Count; i++)
        {
            if (i > 0) json[at++] = (byte)',';
            var element = elements[chosen[i]];
            element.CopyTo(json, at);
            at += element.Length;
        }
        json[at] = (byte)']';
        return new RawJson(json);
    }
}
