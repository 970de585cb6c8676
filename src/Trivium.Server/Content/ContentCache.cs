using System.Globalization;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Trivium.Server.Data;

namespace Trivium.Server.Content;

/// <summary>The seeded content, read once at start; content does not change while the server runs.</summary>
public sealed class ContentCache
{
    public IReadOnlyList<Category> Categories { get; private set; } = [];
    public IReadOnlyDictionary<long, Category> CategoriesById { get; private set; } = new Dictionary<long, Category>();
    public IReadOnlyDictionary<long, IReadOnlyList<Quiz>> QuizzesByCategory { get; private set; } = new Dictionary<long, IReadOnlyList<Quiz>>();
    public IReadOnlyDictionary<long, Quiz> QuizzesById { get; private set; } = new Dictionary<long, Quiz>();
    public IReadOnlyDictionary<long, Question[]> QuestionsByQuiz { get; private set; } = new Dictionary<long, Question[]>();
    public IReadOnlyList<SliderPage> Slider { get; private set; } = [];
    public int SliderSlidingTime { get; private set; }
    public IReadOnlyList<DailyBonusDay> BonusDays { get; private set; } = [];
    public IReadOnlyList<Achievement> Achievements { get; private set; } = [];
    public IReadOnlySet<string> AchievementKeys { get; private set; } = new HashSet<string>();

    private Dictionary<long, Dictionary<string, string>> _categoryNames = new();
    private Dictionary<long, Dictionary<string, string>> _quizNames = new();
    private Dictionary<long, Dictionary<string, SeedQuestionText>> _questionTexts = new();

    /// <summary>The category's name in a language, English when it has none in that language.</summary>
    public string CategoryName(Category category, string language) =>
        _categoryNames.TryGetValue(category.Id, out var names) && names.TryGetValue(language, out var name) ? name : category.Name;

    /// <summary>The quiz's name in a language, English when it has none in that language.</summary>
    public string QuizName(Quiz quiz, string language) =>
        _quizNames.TryGetValue(quiz.Id, out var names) && names.TryGetValue(language, out var name) ? name : quiz.Name;

    /// <summary>The question's text and four options in a language, English when it has none in that language.</summary>
    public SeedQuestionText QuestionText(Question question, string language) =>
        _questionTexts.TryGetValue(question.Id, out var texts) && texts.TryGetValue(language, out var text)
            ? text
            : new SeedQuestionText(question.Text, [question.Option1, question.Option2, question.Option3, question.Option4]);

    public async Task LoadAsync(TriviumDb db, CancellationToken ct)
    {
        var categories = await db.Categories.AsNoTracking().OrderBy(c => c.Position).ThenBy(c => c.Id).ToListAsync(ct);
        var quizzes = await db.Quizzes.AsNoTracking().OrderBy(q => q.Position).ThenBy(q => q.Id).ToListAsync(ct);
        var questions = await db.Questions.AsNoTracking().OrderBy(q => q.Id).ToListAsync(ct);
        Categories = categories;
        CategoriesById = categories.ToDictionary(c => c.Id);
        QuizzesByCategory = categories.ToDictionary(c => c.Id, c => (IReadOnlyList<Quiz>)quizzes.Where(q => q.CategoryId == c.Id).ToList());
        QuizzesById = quizzes.ToDictionary(q => q.Id);
        QuestionsByQuiz = quizzes.ToDictionary(q => q.Id, q => questions.Where(x => x.QuizId == q.Id).ToArray());
        var translations = await db.ContentTranslations.AsNoTracking().ToListAsync(ct);
        _categoryNames = Parse<Dictionary<string, string>>(translations, ContentTranslation.KindCategory);
        _quizNames = Parse<Dictionary<string, string>>(translations, ContentTranslation.KindQuiz);
        _questionTexts = Parse<Dictionary<string, SeedQuestionText>>(translations, ContentTranslation.KindQuestion)
            .ToDictionary(kv => kv.Key, kv => kv.Value.Where(t => t.Value is { Text: not null, Options.Count: 4 }).ToDictionary(t => t.Key, t => t.Value));
        Slider = await db.SliderPages.AsNoTracking().OrderBy(p => p.Position).ToListAsync(ct);
        var sliding = await db.ContentSettings.AsNoTracking().FirstOrDefaultAsync(s => s.Key == ContentSeeder.SliderSlidingTimeKey, ct);
        SliderSlidingTime = sliding is not null && int.TryParse(sliding.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : 0;
        BonusDays = await db.DailyBonusDays.AsNoTracking().OrderBy(d => d.Day).ToListAsync(ct);
        Achievements = await db.Achievements.AsNoTracking().OrderBy(a => a.Position).ToListAsync(ct);
        AchievementKeys = Achievements.Select(a => a.Key).ToHashSet(StringComparer.Ordinal);
    }

    private static Dictionary<long, T> Parse<T>(List<ContentTranslation> rows, string kind) where T : class =>
        rows.Where(r => r.Kind == kind && r.Json.Length > 0)
            .Select(r => (r.OwnerId, Value: JsonSerializer.Deserialize<T>(r.Json)))
            .Where(x => x.Value is not null)
            .ToDictionary(x => x.OwnerId, x => x.Value!);
}
