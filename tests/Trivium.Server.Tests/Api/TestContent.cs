/*
 * Builds the content folder that a server under test reads. Write lays out two subfolders,
 * Pictures with one generated PNG and Seed with one JSON file per kind of content, and points the
 * categories, the pictured questions and the adverts at that PNG. Most seed files are serialised
 * from seed records through Save, while the adverts go out as ready-made JSON text. Version reads
 * a picture back from the same folder, so Write must have run there first.
 */
using System.Text.Json;
using StbImageWriteSharp;
using Trivium.Server.Content;

namespace Trivium.Server.Tests.Api;

/// <summary>A small content set: two categories, three quizzes, a few pictures.</summary>
public static class TestContent
{
    /// <summary>
    /// Mixes two-byte characters such as é with the three-byte ✓, so text that loses its encoding
    /// on the way no longer equals this constant. It becomes question 1 of the big quiz.
    /// </summary>
    public const string AccentedQuestion = "Qual é a capital da França? Ça va, naïve Zoë ✓";
    public const int BigQuizPool = 12;

    /// <summary>The content hash a picture's address carries: the first 16 hex digits of its SHA-256.</summary>
    public static string Version(string contentDir, string path) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(contentDir, "Pictures", path))))[..16];

    public static void Write(string dir)
    {
        var seed = Path.Combine(dir, "Seed");
        Directory.CreateDirectory(seed);
        Directory.CreateDirectory(Path.Combine(dir, "Pictures", "icons"));
        File.WriteAllBytes(Path.Combine(dir, "Pictures", "icons", "geo.png"), Png(8, 8));

        // Question 1 carries the accented text, and questions 3, 6, 9 and 12 have a picture. The
        // closing number runs through 1 to 4, in step with the four answers: question 3 gives 4
        // and question 4 gives 1.
        var big = Enumerable.Range(1, BigQuizPool).Select(i => new SeedQuestion(
            i == 1 ? AccentedQuestion : $"Question {i}",
            i % 3 == 0 ? "icons/geo.png" : null,
            [$"A{i}", $"B{i}", $"C{i}", $"D{i}"],
            (i % 4) + 1)).ToList();
        var categories = new SeedCategories(
        [
            new SeedCategory("geo", "Geografia é Café", "icons/geo.png",
            [
                new SeedQuiz("capitals", "Capitals", 10, "icons/geo.png", big),
                new SeedQuiz("rivers", "Rivers", 12, "icons/geo.png",
                    [new SeedQuestion("Longest river?", null, ["Nile", "Amazon", "Yangtze", "Danube"], 1)]),
            ]),
            new SeedCategory("music", "Music", "icons/geo.png",
            [
                new SeedQuiz("bands", "Bands", 15, "icons/geo.png",
                    [new SeedQuestion("Four from Liverpool?", null, ["Beatles", "Kinks", "Who", "Queen"], 1)]),
            ]),
        ]);
        Save(seed, "categories.json", categories);
        Save(seed, "slider.json", new SeedSlider(5, [new SeedSliderPage("slider/one.png", "example.com/one"), new SeedSliderPage("slider/two.png", "https://example.com/two")]));
        Save(seed, "dailybonus.json", new SeedDailyBonus(
            [new SeedBonusDay(1, 100, 1, "Day one"), new SeedBonusDay(2, 200, 2, "Day two"), new SeedBonusDay(3, 300, 5, "Day three")]));
        // Written as it stands because it is JSON already; Save would turn it into one quoted JSON
        // string.
        File.WriteAllText(Path.Combine(seed, "adverts.json"), Adverts);
        Save(seed, "achievements.json", new SeedAchievements(
            [new SeedAchievement("rich_level_2", "500"), new SeedAchievement("win_10_times", "Coin"), new SeedAchievement("stay_in_same_game_for_30_minutes", "XP")]));
    }

    /// <summary>
    /// Three usable house adverts (one per placement) and four that must be left out: a missing picture,
    /// a category that does not exist, an unknown kind and no English text.
    /// </summary>
    public const string Adverts = """
        {"creatives":[
          {"id":"geo-banner","kind":"banner","picture":"icons/geo.png","target":"category:geo",
           "title":{"en":"Geography","es":"Geografía"},"text":{"en":"Beat the clock","es":"Gana al reloj"}},
          {"id":"capitals-interstitial","kind":"interstitial","picture":"icons/geo.png","target":"quiz:geo/capitals",
           "title":{"en":"Capitals"},"text":{"en":"Ten quick questions","pt":"Dez perguntas rápidas"}},
          {"id":"web-rewarded","kind":"rewarded","picture":"icons/geo.png","target":"https://example.com/play","seconds":12,
           "title":{"en":"Watch"},"text":{"en":"Coins for watching"}},
          {"id":"no-picture","kind":"banner","picture":"icons/none.png","target":"category:geo","title":{"en":"x"},"text":{"en":"x"}},
          {"id":"no-category","kind":"banner","picture":"icons/geo.png","target":"category:space","title":{"en":"x"},"text":{"en":"x"}},
          {"id":"odd-kind","kind":"popup","picture":"icons/geo.png","target":"category:geo","title":{"en":"x"},"text":{"en":"x"}},
          {"id":"no-english","kind":"banner","picture":"icons/geo.png","target":"category:geo","title":{"es":"x"},"text":{"es":"x"}}
        ]}
        """;

    private static void Save<T>(string dir, string name, T value) => File.WriteAllText(Path.Combine(dir, name), JsonSerializer.Serialize(value));

    /// <summary>
    /// Makes an opaque RGBA picture, four bytes per pixel. Green follows the byte offset modulo
    /// 255, so at 8 by 8 it climbs 0, 4, 8 up to 252 and every pixel differs. Nothing is random, so
    /// one size gives the same pixels on each call.
    /// </summary>
    public static byte[] Png(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4) { pixels[i] = 200; pixels[i + 1] = (byte)(i % 255); pixels[i + 2] = 40; pixels[i + 3] = 255; }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
