using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using Trivium.Server.Data;

namespace Trivium.Server.Content;

/// <summary>Fills empty content tables from the JSON files of Content/Seed.</summary>
public static class ContentSeeder
{
    public const string SliderSlidingTimeKey = "sliderSlidingTime";

    public static async Task SeedAsync(TriviumDb db, string seedDir, ILogger log, CancellationToken ct)
    {
        if (!await db.Categories.AnyAsync(ct))
        {
            var file = await ReadAsync<SeedCategories>(seedDir, "categories.json", log, ct);
            if (file is not null)
            {
                // All or nothing: a file that fails half-way leaves the tables empty for the next start.
                await using var tx = await db.Database.BeginTransactionAsync(ct);
                var categoryPosition = 0;
                foreach (var c in file.Categories)
                {
                    Require(!string.IsNullOrWhiteSpace(c.Key) && !string.IsNullOrWhiteSpace(c.Name), $"category {c.Key}: key and name are needed");
                    var category = new Category { Key = c.Key, Name = c.Name, Icon = c.Icon ?? "", Position = categoryPosition++ };
                    db.Categories.Add(category);
                    await db.SaveChangesAsync(ct);
                    var quizPosition = 0;
                    foreach (var q in c.Quizzes)
                    {
                        Require(q.TimePerQuestion > 0, $"quiz {c.Key}/{q.Key}: timePerQuestion must be positive");
                        var quiz = new Quiz { CategoryId = category.Id, Key = q.Key, Name = q.Name, TimePerQuestion = q.TimePerQuestion, Icon = q.Icon ?? "", Position = quizPosition++ };
                        db.Quizzes.Add(quiz);
                        await db.SaveChangesAsync(ct);
                        foreach (var question in q.Questions)
                        {
                            Require(question.Options is { Count: 4 } && question.Correct is >= 1 and <= 4,
                                $"quiz {c.Key}/{q.Key}: every question needs four options and a right option from 1 to 4 ({question.Text})");
                            db.Questions.Add(new Question
                            {
                                QuizId = quiz.Id,
                                Text = question.Text,
                                Image = question.Image ?? "",
                                Option1 = question.Options[0],
                                Option2 = question.Options[1],
                                Option3 = question.Options[2],
                                Option4 = question.Options[3],
                                Correct = question.Correct,
                            });
                        }
                    }
                }
                await db.SaveChangesAsync(ct);
                await tx.CommitAsync(ct);
                log.LogInformation("Seeded {Count} categories", file.Categories.Count);
            }
        }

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
