/*
 * Holds the content tables in memory as ordered lists and id lookups, so that readers need no
 * further queries. LoadAsync fills all of it through one DbSession, and it has to run after
 * ContentSeeder has stored the seed files to see their rows. The name and text methods then try
 * the translations by row id and language, and fall back to the English columns of the row they
 * are given. Properties are replaced one at a time without a lock, so loading must finish before
 * anything reads; until then the collections are empty.
 */
using System.Globalization;
using System.Text.Json;
using Trivium.Server.Data;

namespace Trivium.Server.Content;

/// <summary>The seeded content, read once at start; content does not change while the server runs.</summary>
public sealed class ContentCache
{
    public IReadOnlyList<Category> Categories { get; private set; } = [];
    public IReadOnlyDictionary<long, Category> CategoriesById { get; private set; } = new Dictionary<long, Category>();
    public IReadOnlyDictionary<long, IReadOnlyList<Quiz>> QuizzesByCategory { get; private set; } = new Dictionary<long, IReadOnlyList<Quiz>>();
    public IReadOnlyDictionary<long, Quiz> QuizzesById { get; private set; } = new Dictionary<long, Quiz>();
    /// <summary>
    /// Callers get the cache's own array, not a copy: shuffling or editing it in place would change
    /// the quiz for everyone.
    /// </summary>
    public IReadOnlyDictionary<long, Question[]> QuestionsByQuiz { get; private set; } = new Dictionary<long, Question[]>();
    public IReadOnlyList<SliderPage> Slider { get; private set; } = [];
    public int SliderSlidingTime { get; private set; }
    public IReadOnlyList<DailyBonusDay> BonusDays { get; private set; } = [];
    public IReadOnlyList<Achievement> Achievements { get; private set; } = [];
    public IReadOnlySet<string> AchievementKeys { get; private set; } = new HashSet<string>();

    /// <summary>
    /// Outer key is the row's id, inner key the language code. The inner match is case-sensitive,
    /// which suits the lower-case codes ContentLanguage.FromHeader returns.
    /// </summary>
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

    /// <summary>Reads the content tables (plain SQL, the same rows and order as the model's queries).</summary>
    public async Task LoadAsync(DbSession db, CancellationToken ct)
    {
        // The reader takes columns by number, so the SELECT list and the Get calls must change
        // together. Id breaks ties: a category dropped from categories.json keeps its old
        // Position, say 2, which a newer one may also hold.
        var categories = await PlainSql.ListAsync(db,
            "SELECT \"Id\", \"Key\", \"Name\", \"Icon\", \"Position\" FROM \"Categories\" ORDER BY \"Position\", \"Id\"",
            r => new Category { Id = r.GetInt64(0), Key = r.GetString(1), Name = r.GetString(2), Icon = r.GetString(3), Position = r.GetInt32(4) }, ct);
        // Position restarts at 0 in each category, so this order only means something once the
        // quizzes are split by category below.
        var quizzes = await PlainSql.ListAsync(db,
            "SELECT \"Id\", \"CategoryId\", \"Key\", \"Name\", \"TimePerQuestion\", \"Icon\", \"Position\" FROM \"Quizzes\" ORDER BY \"Position\", \"Id\"",
            r => new Quiz
            {
                Id = r.GetInt64(0), CategoryId = r.GetInt64(1), Key = r.GetString(2), Name = r.GetString(3),
                TimePerQuestion = r.GetInt32(4), Icon = r.GetString(5), Position = r.GetInt32(6),
            }, ct);
        // Correct counts from 1, so 1 stands for Option1 and 4 for Option4.
        var questions = await PlainSql.ListAsync(db,
            "SELECT \"Id\", \"QuizId\", \"Text\", \"Image\", \"Option1\", \"Option2\", \"Option3\", \"Option4\", \"Correct\" FROM \"Questions\" ORDER BY \"Id\"",
            r => new Question
            {
                Id = r.GetInt64(0), QuizId = r.GetInt64(1), Text = r.GetString(2), Image = r.GetString(3),
                Option1 = r.GetString(4), Option2 = r.GetString(5), Option3 = r.GetString(6), Option4 = r.GetString(7), Correct = r.GetInt32(8),
            }, ct);
        // Assigned only after all three reads succeed, so a failed query up to here leaves the
        // earlier values in place.
        Categories = categories;
        CategoriesById = categories.ToDictionary(c => c.Id);
        // A category without quizzes still gets an entry, an empty list. Where keeps the order of
        // the query.
        QuizzesByCategory = categories.ToDictionary(c => c.Id, c => (IReadOnlyList<Quiz>)quizzes.Where(q => q.CategoryId == c.Id).ToList());
        QuizzesById = quizzes.ToDictionary(q => q.Id);
        QuestionsByQuiz = quizzes.ToDictionary(q => q.Id, q => questions.Where(x => x.QuizId == q.Id).ToArray());
        var translations = await PlainSql.ListAsync(db, "SELECT \"Kind\", \"OwnerId\", \"Json\" FROM \"ContentTranslations\"",
            r => new ContentTranslation { Kind = r.GetString(0), OwnerId = r.GetInt64(1), Json = r.GetString(2) }, ct);
        _categoryNames = Parse<Dictionary<string, string>>(translations, ContentTranslation.KindCategory);
        _quizNames = Parse<Dictionary<string, string>>(translations, ContentTranslation.KindQuiz);
        // A text that is null or lacks exactly four options is dropped here, so QuestionText gives
        // English instead. With "es" complete and "it" holding three options, only "es" stays.
        _questionTexts = Parse<Dictionary<string, SeedQuestionText>>(translations, ContentTranslation.KindQuestion)
            .ToDictionary(kv => kv.Key, kv => kv.Value.Where(t => t.Value is { Text: not null, Options.Count: 4 }).ToDictionary(t => t.Key, t => t.Value));
        Slider = await PlainSql.ListAsync(db, "SELECT \"Id\", \"Position\", \"Image\", \"Link\" FROM \"SliderPages\" ORDER BY \"Position\"",
            r => new SliderPage { Id = r.GetInt64(0), Position = r.GetInt32(1), Image = r.GetString(2), Link = r.GetString(3) }, ct);
        var sliding = await ContentSeeder.SettingAsync(db, ContentSeeder.SliderSlidingTimeKey, ct);
        // NumberStyles.None takes digits only: "5" gives 5, while "-5", " 5", a missing setting or
        // a number too large for an int gives 0.
        SliderSlidingTime = sliding is not null && int.TryParse(sliding, NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : 0;
        BonusDays = await PlainSql.ListAsync(db, "SELECT \"Id\", \"Day\", \"GoldCoin\", \"DiamondCoin\", \"Message\" FROM \"DailyBonusDays\" ORDER BY \"Day\"",
            r => new DailyBonusDay { Id = r.GetInt64(0), Day = r.GetInt32(1), GoldCoin = r.GetInt32(2), DiamondCoin = r.GetInt32(3), Message = r.GetString(4) }, ct);
        Achievements = await PlainSql.ListAsync(db, "SELECT \"Key\", \"Value\", \"Position\" FROM \"Achievements\" ORDER BY \"Position\"",
            r => new Achievement { Key = r.GetString(0), Value = r.GetString(1), Position = r.GetInt32(2) }, ct);
        // Built from the list just loaded, so it must come after it.
        AchievementKeys = Achievements.Select(a => a.Key).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>
    /// Ids are unique only within a kind, so the filter must come before ToDictionary: category 1
    /// and quiz 1 would otherwise clash and throw. Empty Json is skipped because the deserializer
    /// rejects it, and a JSON null is dropped, but malformed JSON throws and ends the load.
    /// </summary>
    private static Dictionary<long, T> Parse<T>(List<ContentTranslation> rows, string kind) where T : class =>
        rows.Where(r => r.Kind == kind && r.Json.Length > 0)
            .Select(r => (r.OwnerId, Value: JsonSerializer.Deserialize<T>(r.Json)))
            .Where(x => x.Value is not null)
            .ToDictionary(x => x.OwnerId, x => x.Value!);
}
