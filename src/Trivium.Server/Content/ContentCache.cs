using System.Globalization;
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
        Slider = await db.SliderPages.AsNoTracking().OrderBy(p => p.Position).ToListAsync(ct);
        var sliding = await db.ContentSettings.AsNoTracking().FirstOrDefaultAsync(s => s.Key == ContentSeeder.SliderSlidingTimeKey, ct);
        SliderSlidingTime = sliding is not null && int.TryParse(sliding.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var t) ? t : 0;
        BonusDays = await db.DailyBonusDays.AsNoTracking().OrderBy(d => d.Day).ToListAsync(ct);
        Achievements = await db.Achievements.AsNoTracking().OrderBy(a => a.Position).ToListAsync(ct);
        AchievementKeys = Achievements.Select(a => a.Key).ToHashSet(StringComparer.Ordinal);
    }
}
