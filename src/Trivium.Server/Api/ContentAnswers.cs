using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Trivium.Server.Content;

namespace Trivium.Server.Api;

/// <summary>
/// Content parts of answers, serialized once: content does not change while the server runs and
/// picture addresses are fixed once the server's address is known (before the first request).
/// </summary>
public sealed class ContentAnswers(ContentCache content, PublicUrls urls, IReadOnlyList<string> digests)
{
    private Lazy<RawJson>? _categories;
    private Lazy<Dictionary<long, RawJson>>? _quizzes;
    private Lazy<Dictionary<long, byte[][]>>? _questions;

    private static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);

    private static RawJson Json<T>(T value) => new(JsonSerializer.SerializeToUtf8Bytes(value, ApiAnswer.JsonOptions));

    public RawJson Categories => (_categories ??= new(() => Json(content.Categories
        .Select(x => new { categoryId = Id(x.Id), categoryName = x.Name, icon = urls.Picture(x.Icon) })
        .ToList()))).Value;

    public RawJson Quizzes(long categoryId) => (_quizzes ??= new(() => content.QuizzesByCategory.ToDictionary(
        kv => kv.Key,
        kv => Json(kv.Value.Select(q => new { quizId = Id(q.Id), categoryId = Id(q.CategoryId), quizName = q.Name, quizTime = q.TimePerQuestion, icon = urls.Picture(q.Icon) }).ToList())))).Value[categoryId];

    /// <summary>The JSON object of each question of a quiz's pool, in pool order.</summary>
    public byte[][] Questions(long quizId) => (_questions ??= new(() => content.QuestionsByQuiz.ToDictionary(
        kv => kv.Key,
        kv => kv.Value.Select(q => JsonSerializer.SerializeToUtf8Bytes(new
        {
            questionnaireId = Id(q.Id),
            question = q.Text,
            image = urls.Picture(q.Image),
            option1 = q.Option1,
            option2 = q.Option2,
            option3 = q.Option3,
            option4 = q.Option4,
            answer = digests[q.Correct - 1],
        }, ApiAnswer.JsonOptions)).ToArray()))).Value[quizId];

    /// <summary>A JSON array of the chosen elements.</summary>
    public static RawJson Array(byte[][] elements, IEnumerable<int> chosen)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        buffer.Write("["u8);
        var first = true;
        foreach (var i in chosen)
        {
            if (!first) buffer.Write(","u8);
            buffer.Write(elements[i]);
            first = false;
        }
        buffer.Write("]"u8);
        return new RawJson(buffer.WrittenSpan.ToArray());
    }
}
