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

    /// <summary>The ContentSettings key under which the rows last stored from a seed file are kept.</summary>
    public static string ShippedKey(string file) => "shipped:" + file;

    /// <summary>A ContentSettings value, null when the key has none.</summary>
    public static Task<string?> SettingAsync(DbSession db, string key, CancellationToken ct) =>
        PlainSql.TextAsync(db, "SELECT \"Value\" FROM \"ContentSettings\" WHERE \"Key\" = @k", ct, ("@k", key));

    /// <summary>Whether a table (a name of this code's) holds any row.</summary>
    private static Task<bool> HasRowsAsync(DbSession db, string table, CancellationToken ct) =>
        PlainSql.AnyAsync(db, "SELECT 1 FROM \"" + table + "\" LIMIT 1", ct);

    // Each step first asks, in plain SQL, whether the file is the one stored last; only a changed
    // file (or an empty table) goes on to the model's reads and writes. An unchanged start reads a
    // few values and compiles no query.
    public static async Task SeedAsync(DbSession db, string seedDir, ILogger log, CancellationToken ct)
    {
        await UpgradeCategoriesAsync(db, seedDir, log, ct);

        var slider = await ReadAsync<SeedSlider>(seedDir, "slider.json", log, ct);
        if (slider is not null)
        {
            await SyncAsync(db, "SliderPages", "slider.json", log, ct,
                slider.Pages.Select((p, i) => new KeyValuePair<string, ShippedPage>(p.Image, new ShippedPage(i, p.Link ?? ""))).ToList(),
                SeedHistory.SliderPages,
                p => p.Image, p => new ShippedPage(p.Position, p.Link),
                (image, v) => new SliderPage { Image = image, Position = v.Position, Link = v.Link },
                (p, v) => { p.Position = v.Position; p.Link = v.Link; },
                removeUnshipped: true);
            await SyncSlidingTimeAsync(db, Math.Max(0, slider.SlidingTime), ct);
        }

        var bonus = await ReadAsync<SeedDailyBonus>(seedDir, "dailybonus.json", log, ct);
        if (bonus is not null)
        {
            Require(bonus.Days.Select(d => d.Day).Distinct().Count() == bonus.Days.Count && bonus.Days.All(d => d.Day >= 1 && d.GoldCoin >= 0 && d.DiamondCoin >= 0),
                "dailybonus.json: days must be distinct, from 1, with amounts of 0 or more");
            await SyncAsync(db, "DailyBonusDays", "dailybonus.json", log, ct,
                bonus.Days.OrderBy(d => d.Day).Select(d => new KeyValuePair<string, ShippedBonusDay>(DayKey(d.Day), new ShippedBonusDay(d.GoldCoin, d.DiamondCoin, d.Message ?? ""))).ToList(),
                SeedHistory.BonusDays,
                d => DayKey(d.Day), d => new ShippedBonusDay(d.GoldCoin, d.DiamondCoin, d.Message),
                (day, v) => new DailyBonusDay { Day = int.Parse(day, System.Globalization.CultureInfo.InvariantCulture), GoldCoin = v.GoldCoin, DiamondCoin = v.DiamondCoin, Message = v.Message },
                (d, v) => { d.GoldCoin = v.GoldCoin; d.DiamondCoin = v.DiamondCoin; d.Message = v.Message; },
                removeUnshipped: true);
        }

        var achievements = await ReadAsync<SeedAchievements>(seedDir, "achievements.json", log, ct);
        if (achievements is not null)
        {
            // An achievement the file no longer names stays: players may have collected it.
            await SyncAsync(db, "Achievements", "achievements.json", log, ct,
                achievements.Achievements.Select((a, i) => new KeyValuePair<string, ShippedAchievement>(a.Key, new ShippedAchievement(a.Value, i))).ToList(),
                SeedHistory.Achievements,
                a => a.Key, a => new ShippedAchievement(a.Value, a.Position),
                (key, v) => new Achievement { Key = key, Value = v.Value, Position = v.Position },
                (a, v) => { a.Value = v.Value; a.Position = v.Position; },
                removeUnshipped: false);
        }
    }

    private static string DayKey(int day) => day.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public sealed record ShippedPage(int Position, string Link);
    public sealed record ShippedBonusDay(int GoldCoin, int DiamondCoin, string Message);
    public sealed record ShippedAchievement(string Value, int Position);

    /// <summary>
    /// Brings the rows of one seed file's table in line with the file while keeping what an operator
    /// changed. An empty table is filled from the file. Otherwise the rows the server stored from the
    /// file last time (kept in ContentSettings; for a database from before that record, every earlier
    /// shipped version of the file) tell a shipped row from an operator's: a row that still reads as
    /// shipped takes the file's new values, a row the file newly names is added, a row the file no
    /// longer names is removed (when <paramref name="removeUnshipped"/>) if it still reads as shipped.
    /// Rows an operator added or changed are left alone, and a shipped row the operator deleted is not
    /// brought back. Rows are matched by their key (a page's picture, a bonus day, an achievement's key).
    /// </summary>
    private static async Task SyncAsync<TRow, TValue>(
        DbSession session, string tableName, string file, ILogger log, CancellationToken ct,
        IReadOnlyList<KeyValuePair<string, TValue>> shipped,
        IReadOnlyList<IReadOnlyList<KeyValuePair<string, TValue>>> history,
        Func<TRow, string> keyOf, Func<TRow, TValue> valueOf,
        Func<string, TValue, TRow> create, Action<TRow, TValue> apply,
        bool removeUnshipped)
        where TRow : class
        where TValue : class
    {
        var recordKey = ShippedKey(file);
        var shippedJson = JsonSerializer.Serialize(shipped, StoredJson);
        // The file stored last, into a table that has rows: nothing to do.
        if (await SettingAsync(session, recordKey, ct) == shippedJson && await HasRowsAsync(session, tableName, ct)) return;
        await StoreAsync(session, recordKey, shippedJson, file, log, ct, shipped, history, keyOf, valueOf, create, apply, removeUnshipped);
    }

    // The model's reads and writes, apart from the checks above: an unchanged file's check compiles
    // (and loads) no EF Core code.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static async Task StoreAsync<TRow, TValue>(
        DbSession session, string recordKey, string shippedJson, string file, ILogger log, CancellationToken ct,
        IReadOnlyList<KeyValuePair<string, TValue>> shipped,
        IReadOnlyList<IReadOnlyList<KeyValuePair<string, TValue>>> history,
        Func<TRow, string> keyOf, Func<TRow, TValue> valueOf,
        Func<string, TValue, TRow> create, Action<TRow, TValue> apply,
        bool removeUnshipped)
        where TRow : class
        where TValue : class
    {
        var db = session.Db;
        var table = db.Set<TRow>();
        var record = await db.ContentSettings.FindAsync([recordKey], ct);
        var rows = await table.ToListAsync(ct);
        var (added, updated, removed) = (0, 0, 0);
        if (rows.Count == 0)
        {
            foreach (var (key, value) in shipped) table.Add(create(key, value));
            added = shipped.Count;
        }
        else if (record?.Value != shippedJson)
        {
            var earlier = record is not null
                ? [JsonSerializer.Deserialize<List<KeyValuePair<string, TValue>>>(record.Value, StoredJson) ?? []]
                : history;
            bool AsShipped(string key, TValue value) => earlier.Any(v => v.Any(kv => kv.Key == key && Equals(kv.Value, value)));
            bool EverShipped(string key) => earlier.Any(v => v.Any(kv => kv.Key == key));
            var byKey = rows.ToLookup(keyOf, StringComparer.Ordinal);
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (key, value) in shipped)
            {
                names.Add(key);
                if (byKey.Contains(key))
                {
                    foreach (var row in byKey[key])
                    {
                        var current = valueOf(row);
                        if (Equals(current, value) || !AsShipped(key, current)) continue;
                        apply(row, value);
                        updated++;
                    }
                }
                else if (!EverShipped(key))
                {
                    table.Add(create(key, value));
                    added++;
                }
            }
            if (removeUnshipped)
            {
                foreach (var row in rows.Where(r => !names.Contains(keyOf(r)) && AsShipped(keyOf(r), valueOf(r))))
                {
                    table.Remove(row);
                    removed++;
                }
            }
        }
        if (record is null) db.ContentSettings.Add(new ContentSetting { Key = recordKey, Value = shippedJson });
        else record.Value = shippedJson;
        await db.SaveChangesAsync(ct);
        if (added + updated + removed > 0)
            log.LogInformation("Content stored from {File}: {Added} added, {Updated} updated, {Removed} removed; rows changed by an operator kept",
                file, added, updated, removed);
    }

    /// <summary>The slider's page time: set when missing, and follows the file while it still reads as shipped.</summary>
    private static async Task SyncSlidingTimeAsync(DbSession session, int seconds, CancellationToken ct)
    {
        var text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var recordKey = ShippedKey(SliderSlidingTimeKey);
        // The time stored last, and a setting there: it stays as it is, followed or set by an operator.
        if (await SettingAsync(session, recordKey, ct) == text && await SettingAsync(session, SliderSlidingTimeKey, ct) is not null) return;
        await StoreSlidingTimeAsync(session, text, recordKey, ct);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static async Task StoreSlidingTimeAsync(DbSession session, string text, string recordKey, CancellationToken ct)
    {
        var db = session.Db;
        var record = await db.ContentSettings.FindAsync([recordKey], ct);
        var setting = await db.ContentSettings.FindAsync([SliderSlidingTimeKey], ct);
        if (setting is null)
        {
            db.ContentSettings.Add(new ContentSetting { Key = SliderSlidingTimeKey, Value = text });
        }
        else
        {
            var earlier = record is not null ? [record.Value] : SeedHistory.SlidingTimes;
            if (earlier.Contains(setting.Value)) setting.Value = text;
        }
        if (record is null) db.ContentSettings.Add(new ContentSetting { Key = recordKey, Value = text });
        else record.Value = text;
        await db.SaveChangesAsync(ct);
    }

    /// <summary>
    /// Brings the categories, quizzes and questions in line with categories.json whenever the file
    /// differs from the one stored last (or the tables are empty). Categories and quizzes are matched
    /// by key, so the ids that players' scores and boards refer to stay; a quiz's questions are
    /// rewritten in place, in file order, and its surplus removed. Categories and quizzes that the
    /// file no longer names are kept as they are (their scores too). All or nothing.
    /// </summary>
    private static async Task UpgradeCategoriesAsync(DbSession session, string seedDir, ILogger log, CancellationToken ct)
    {
        var path = Path.Combine(seedDir, "categories.json");
        if (!File.Exists(path))
        {
            if (!await HasRowsAsync(session, "Categories", ct)) log.LogWarning("Content file {File} not found; that content stays empty", path);
            return;
        }
        var bytes = await File.ReadAllBytesAsync(path, ct);
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        if (await SettingAsync(session, CategoriesHashKey, ct) == hash && await HasRowsAsync(session, "Categories", ct)) return;
        await StoreCategoriesAsync(session, path, bytes, hash, log, ct);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static async Task StoreCategoriesAsync(DbSession session, string path, byte[] bytes, string hash, ILogger log, CancellationToken ct)
    {
        var db = session.Db;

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
        var stored = await db.ContentSettings.FindAsync([CategoriesHashKey], ct);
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
            log.LogWarning("Content file {File} not found; that content stays as stored (empty in a new database)", path);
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
