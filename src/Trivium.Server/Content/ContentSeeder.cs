using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using Trivium.Server.Data;

namespace Trivium.Server.Content;

/// <summary>Stores the JSON files of Content/Seed in the content tables.</summary>
public static class ContentSeeder
{
    public const string SliderSlidingTimeKey = "sliderSlidingTime";

    /// <summary>The SHA-256 of the categories.json last stored, so an unchanged file is not read again.</summary>
    public const string CategoriesHashKey = "categoriesHash";

    public static async Task SeedAsync(TriviumDb db, string seedDir, ILogger log, CancellationToken ct)
    {
        await UpgradeCategoriesAsync(db, seedDir, log, ct);

        if (!await db.SliderPages.AnyAsync(ct))
        {
            var file = await ReadAsync<SeedSlider>(seedDir, "slider.json", log, ct);
            if (file is not null)
            {
                var position = 0;
                foreach (var page in file.Pages)
                    db.SliderPages.Add(new SliderPage { Position = position++, Image = page.Image, Link = page.Link ?? "" });
                var setting = await db.ContentSettings.FindAsync([SliderSlidingTimeKey], ct);
                if (setting is null) db.ContentSettings.Add(new ContentSetting { Key = SliderSlidingTimeKey, Value = Math.Max(0, file.SlidingTime).ToString(System.Globalization.CultureInfo.InvariantCulture) });
                await db.SaveChangesAsync(ct);
            }
        }

        if (!await db.DailyBonusDays.AnyAsync(ct))
        {
            var file = await ReadAsync<SeedDailyBonus>(seedDir, "dailybonus.json", log, ct);
            if (file is not null)
            {
                Require(file.Days.Select(d => d.Day).Distinct().Count() == file.Days.Count && file.Days.All(d => d.Day >= 1 && d.GoldCoin >= 0 && d.DiamondCoin >= 0),
                    "dailybonus.json: days must be distinct, from 1, with amounts of 0 or more");
                foreach (var d in file.Days.OrderBy(d => d.Day))
                    db.DailyBonusDays.Add(new DailyBonusDay { Day = d.Day, GoldCoin = d.GoldCoin, DiamondCoin = d.DiamondCoin, Message = d.Message ?? "" });
                await db.SaveChangesAsync(ct);
            }
        }

        if (!await db.Achievements.AnyAsync(ct))
        {
            var file = await ReadAsync<SeedAchievements>(seedDir, "achievements.json", log, ct);
            if (file is not null)
            {
                var position = 0;
                foreach (var a in file.Achievements)
                    db.Achievements.Add(new Achievement { Key = a.Key, Value = a.Value, Position = position++ });
                await db.SaveChangesAsync(ct);
            }
        }
    }

    /// <summary>
    /// Brings the categories, quizzes and questions in line with categories.json whenever the file
    /// differs from the one stored last (or the tables are empty). Categories and quizzes are matched
    /// by key, so the ids that players' scores and boards refer to stay; a quiz's questions are
    /// rewritten in place, in file order, and its surplus removed. Categories and quizzes that the
    /// file no longer names are kept as they are (their scores too). All or nothing.
    /// </summary>
    private static async Task UpgradeCategoriesAsync(TriviumDb db, string seedDir, ILogger log, CancellationToken ct)
    {
        var path = Path.Combine(seedDir, "categories.json");
        if (!File.Exists(path))
        {
            if (!await db.Categories.AnyAsync(ct)) log.LogWarning("Content file {File} not found; that content stays empty", path);
            return;
        }
        var bytes = await File.ReadAllBytesAsync(path, ct);
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        var stored = await db.ContentSettings.FindAsync([CategoriesHashKey], ct);
        if (stored?.Value == hash && await db.Categories.AnyAsync(ct)) return;

        SeedCategories file;
        try
        {
            file = JsonSerializer.Deserialize<SeedCategories>(bytes, SeedJson) ?? throw new InvalidDataException($"{path} is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not valid: {e.Message}", e);
        }
        Check(file);

        await using var tx = await db.Database.BeginTransactionAsync(ct);
        var categories = await db.Categories.ToDictionaryAsync(c => c.Key, StringComparer.Ordinal, ct);
        var quizzes = await db.Quizzes.ToDictionaryAsync(q => q.Key, StringComparer.Ordinal, ct);
        var translations = await db.ContentTranslations.ToDictionaryAsync(t => (t.Kind, t.OwnerId), ct);
        var (added, changed, removed) = (0, 0, 0);

        void Translate(string kind, long id, object? value)
        {
            var json = value is null ? "" : JsonSerializer.Serialize(value, StoredJson);
            if (translations.TryGetValue((kind, id), out var row))
            {
                if (json.Length == 0) db.ContentTranslations.Remove(row);
                else row.Json = json;
            }
            else if (json.Length > 0)
            {
                db.ContentTranslations.Add(new ContentTranslation { Kind = kind, OwnerId = id, Json = json });
            }
        }

        var categoryPosition = 0;
        foreach (var c in file.Categories)
        {
            if (!categories.TryGetValue(c.Key, out var category))
            {
                category = new Category { Key = c.Key };
                db.Categories.Add(category);
            }
            category.Name = c.Name;
            category.Icon = c.Icon ?? "";
            category.Position = categoryPosition++;
            await db.SaveChangesAsync(ct);
            Translate(ContentTranslation.KindCategory, category.Id, Names(c.Names));

            var quizPosition = 0;
            foreach (var q in c.Quizzes)
            {
                if (!quizzes.TryGetValue(q.Key, out var quiz))
                {
                    quiz = new Quiz { Key = q.Key };
                    db.Quizzes.Add(quiz);
                }
                quiz.CategoryId = category.Id;
                quiz.Name = q.Name;
                quiz.TimePerQuestion = q.TimePerQuestion;
                quiz.Icon = q.Icon ?? "";
                quiz.Position = quizPosition++;
                await db.SaveChangesAsync(ct);
                Translate(ContentTranslation.KindQuiz, quiz.Id, Names(q.Names));

                var existing = await db.Questions.Where(x => x.QuizId == quiz.Id).OrderBy(x => x.Id).ToListAsync(ct);
                var rows = new List<Question>(q.Questions.Count);
                for (var i = 0; i < q.Questions.Count; i++)
                {
                    var seed = q.Questions[i];
                    var row = i < existing.Count ? existing[i] : new Question { QuizId = quiz.Id };
                    if (i >= existing.Count) { db.Questions.Add(row); added++; }
                    else if (row.Text != seed.Text || row.Correct != seed.Correct) changed++;
                    row.Text = seed.Text;
                    row.Image = seed.Image ?? "";
                    row.Option1 = seed.Options[0];
                    row.Option2 = seed.Options[1];
                    row.Option3 = seed.Options[2];
                    row.Option4 = seed.Options[3];
                    row.Correct = seed.Correct;
                    rows.Add(row);
                }
                foreach (var surplus in existing.Skip(q.Questions.Count))
                {
                    db.Questions.Remove(surplus);
                    Translate(ContentTranslation.KindQuestion, surplus.Id, null);
                    removed++;
                }
                await db.SaveChangesAsync(ct);
                for (var i = 0; i < rows.Count; i++)
                    Translate(ContentTranslation.KindQuestion, rows[i].Id, QuestionTexts(q.Questions[i].Translations));
            }
        }
        var kept = categories.Keys.Except(file.Categories.Select(c => c.Key)).ToList();
        if (kept.Count > 0) log.LogWarning("Categories no longer in {File} are kept as they are: {Keys}", path, string.Join(", ", kept));

        if (stored is null) db.ContentSettings.Add(new ContentSetting { Key = CategoriesHashKey, Value = hash });
        else stored.Value = hash;
        await db.SaveChangesAsync(ct);
        await tx.CommitAsync(ct);
        log.LogInformation("Content stored from {File}: {Categories} categories; questions {Added} added, {Changed} changed, {Removed} removed",
            path, file.Categories.Count, added, changed, removed);
    }

    private static void Check(SeedCategories file)
    {
        Require(file.Categories is { Count: > 0 }, "categories.json names no category");
        var categoryKeys = new HashSet<string>(StringComparer.Ordinal);
        var quizKeys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in file.Categories)
        {
            Require(!string.IsNullOrWhiteSpace(c.Key) && !string.IsNullOrWhiteSpace(c.Name), $"category {c.Key}: key and name are needed");
            Require(categoryKeys.Add(c.Key), $"category {c.Key} appears twice");
            foreach (var q in c.Quizzes ?? [])
            {
                Require(!string.IsNullOrWhiteSpace(q.Key) && !string.IsNullOrWhiteSpace(q.Name), $"quiz {c.Key}/{q.Key}: key and name are needed");
                Require(quizKeys.Add(q.Key), $"quiz {q.Key} appears twice");
                Require(q.TimePerQuestion > 0, $"quiz {c.Key}/{q.Key}: timePerQuestion must be positive");
                foreach (var question in q.Questions ?? [])
                {
                    Require(question.Options is { Count: 4 } && question.Correct is >= 1 and <= 4,
                        $"quiz {c.Key}/{q.Key}: every question needs four options and a right option from 1 to 4 ({question.Text})");
                    foreach (var (language, t) in question.Translations ?? new Dictionary<string, SeedQuestionText>())
                        Require(t?.Options is { Count: 4 } && t.Text is not null, $"quiz {c.Key}/{q.Key}: the {language} text needs a text and four options ({question.Text})");
                }
            }
        }
    }

    private static Dictionary<string, string>? Names(IReadOnlyDictionary<string, string>? names)
    {
        var kept = (names ?? new Dictionary<string, string>())
            .Where(kv => ContentLanguage.Translated.Contains(kv.Key) && !string.IsNullOrWhiteSpace(kv.Value))
            .ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
        return kept.Count == 0 ? null : kept;
    }

    private static Dictionary<string, SeedQuestionText>? QuestionTexts(IReadOnlyDictionary<string, SeedQuestionText>? texts)
    {
        var kept = (texts ?? new Dictionary<string, SeedQuestionText>())
            .Where(kv => ContentLanguage.Translated.Contains(kv.Key))
            .ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
        return kept.Count == 0 ? null : kept;
    }

    private static readonly JsonSerializerOptions StoredJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static async Task<T?> ReadAsync<T>(string dir, string name, ILogger log, CancellationToken ct) where T : class
    {
        var path = Path.Combine(dir, name);
        if (!File.Exists(path))
        {
            log.LogWarning("Content file {File} not found; that content stays empty", path);
            return null;
        }
        await using var stream = File.OpenRead(path);
        try
        {
            return await JsonSerializer.DeserializeAsync<T>(stream, SeedJson, ct)
                ?? throw new InvalidDataException($"{path} is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not valid: {e.Message}", e);
        }
    }

    private static readonly JsonSerializerOptions SeedJson = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static void Require(bool condition, string message)
    {
        if (!condition) throw new InvalidDataException("Content: " + message);
    }
}
