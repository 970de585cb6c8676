/*
 * Validates question content and proves that the validation notices faults. ContentCheck.Read
 * loads a categories file, and Problems walks it from category to quiz to question, collecting
 * messages instead of stopping at the first fault; an empty list means the content passed. One
 * test runs it over the content in the build output and also checks amounts there. The other
 * builds a tiny set in a temporary folder, which must pass untouched, then breaks it in one way
 * per case and looks for the matching message.
 */
using System.Text.Json;
using StbImageSharp;
using Trivium.Server.Content;

namespace Trivium.Server.Tests.Api;

/// <summary>
/// What every question of a content file must be: its text and four options in every language of
/// the game, no option twice (so the right answer appears once), a picture that exists and decodes.
/// </summary>
public static class ContentCheck
{
    /// <summary>
    /// Picture paths in the content are relative to picturesDir. Messages name a category or quiz
    /// by its key and a question by its place counted from 1, so a fault can be found in the file.
    /// </summary>
    public static List<string> Problems(SeedCategories file, string picturesDir)
    {
        var problems = new List<string>();
        // Remembers the verdict per path, bad ones included, so a picture used many times is
        // decoded once.
        var pictures = new Dictionary<string, bool>(StringComparer.Ordinal);
        bool PictureOk(string path)
        {
            if (pictures.TryGetValue(path, out var ok)) return ok;
            var full = Path.GetFullPath(Path.Combine(picturesDir, path));
            // The path is resolved first, so ../Seed/x.png lands outside the folder and is refused
            // before the disk is asked. The added separator keeps a sibling folder such as
            // Pictures2 from matching the prefix Pictures.
            ok = full.StartsWith(Path.GetFullPath(picturesDir) + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) && Decodes(full);
            return pictures[path] = ok;
        }

        void Names(string where, string name, IReadOnlyDictionary<string, string>? names)
        {
            // English has its own property and the other languages share a map; with no map at
            // all, each of those languages is reported.
            if (string.IsNullOrWhiteSpace(name)) problems.Add($"{where}: no English name");
            foreach (var lang in ContentLanguage.Translated)
                if (names is null || !names.TryGetValue(lang, out var n) || string.IsNullOrWhiteSpace(n)) problems.Add($"{where}: no {lang} name");
        }

        foreach (var c in file.Categories)
        {
            Names($"category {c.Key}", c.Name, c.Names);
            if (!PictureOk(c.Icon)) problems.Add($"category {c.Key}: icon {c.Icon} is missing or not a picture");
            foreach (var q in c.Quizzes)
            {
                Names($"quiz {q.Key}", q.Name, q.Names);
                if (!PictureOk(q.Icon)) problems.Add($"quiz {q.Key}: icon {q.Icon} is missing or not a picture");
                for (var i = 0; i < q.Questions.Count; i++)
                {
                    var x = q.Questions[i];
                    var where = $"quiz {q.Key} question {i + 1}";
                    // English is put beside the translations so the loop below treats them alike.
                    // A missing translation is reported once and left out of that loop.
                    var texts = new List<(string Lang, string? Text, IReadOnlyList<string>? Options)> { (ContentLanguage.English, x.Text, x.Options) };
                    foreach (var lang in ContentLanguage.Translated)
                    {
                        if (x.Translations is null || !x.Translations.TryGetValue(lang, out var t) || t is null) problems.Add($"{where}: no {lang} translation");
                        else texts.Add((lang, t.Text, t.Options));
                    }
                    foreach (var (lang, text, options) in texts)
                    {
                        // Blank text is accepted when the question has a picture; whether that
                        // picture is usable is checked once per question, further down.
                        if (string.IsNullOrWhiteSpace(text) && x.Image is null) problems.Add($"{where} [{lang}]: no text and no picture");
                        // The continue is needed: the comparison below trims each option and would
                        // throw on a missing list or a null entry.
                        if (options is not { Count: 4 } || options.Any(string.IsNullOrWhiteSpace)) { problems.Add($"{where} [{lang}]: four options needed"); continue; }
                        // Outer spaces and case are ignored, so "Rome" and " rome" collapse into
                        // one and leave three distinct values.
                        if (options.Select(o => o.Trim().ToLowerInvariant()).Distinct().Count() != 4)
                            problems.Add($"{where} [{lang}]: an option appears twice, the right answer may be given twice ({string.Join(" | ", options)})");
                    }
                    // Counts from 1 and is held once per question, so the options must stand in
                    // the same order in every language.
                    if (x.Correct is < 1 or > 4) problems.Add($"{where}: right option {x.Correct} is not 1 to 4");
                    if (x.Image is not null && !PictureOk(x.Image)) problems.Add($"{where}: picture {x.Image} is missing or not a picture");
                }
            }
        }
        return problems;
    }

    private static bool Decodes(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var info = ImageInfo.FromStream(stream);
            // A null info fails this pattern just as a zero size does.
            if (info is not { Width: > 0, Height: > 0 }) return false;
            // The whole picture, not only its header.
            var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            return image.Width == info.Value.Width && image.Height == info.Value.Height;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException or IndexOutOfRangeException)
        {
            // A failed read or decode counts as a bad picture, so Problems can report it and go
            // on. Exceptions outside the listed kinds still end the run.
            return false;
        }
    }

    /// <summary>
    /// Deserialize returns null for a file that holds just the JSON word null, which becomes an
    /// exception here; malformed JSON throws by itself.
    /// </summary>
    public static SeedCategories Read(string path) =>
        JsonSerializer.Deserialize<SeedCategories>(File.ReadAllBytes(path)) ?? throw new InvalidDataException(path + " is empty");
}

public sealed class ContentCheckTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Content");
    /// <summary>
    /// xUnit creates a new instance per test case, so each case writes to its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trivium-check-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The shipped-content test never creates the folder. The DirectoryNotFoundException that
        // follows is an IOException, so it is swallowed here as well.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_shipped_content_has_every_text_in_four_languages_distinct_options_and_real_pictures_in_pools_for_three_games()
    {
        var file = ContentCheck.Read(Path.Combine(Shipped, "Seed", "categories.json"));
        var problems = ContentCheck.Problems(file, Path.Combine(Shipped, "Pictures"));
        // Shows at most 40 problems to keep the failure message readable.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));

        var questions = file.Categories.SelectMany(c => c.Quizzes).SelectMany(q => q.Questions).ToList();
        Assert.True(file.Categories.Count >= 16, $"{file.Categories.Count} categories");
        Assert.True(questions.Count >= 2400, $"{questions.Count} questions");
        // At least a third must have a picture: 2,400 questions need 800. Multiplying avoids the
        // rounding of an integer division.
        Assert.True(questions.Count(q => q.Image is not null) * 3 >= questions.Count, $"{questions.Count(q => q.Image is not null)} of {questions.Count} with a picture");
        var perGame = new TriviumSettings().QuestionsPerQuiz;
        // The minimum follows the default setting, so raising the questions per game also raises
        // the pool each quiz needs.
        Assert.All(file.Categories.SelectMany(c => c.Quizzes), q => Assert.True(q.Questions.Count >= 3 * perGame, $"quiz {q.Key}: {q.Questions.Count} questions"));
        Assert.True(File.Exists(Path.Combine(Shipped, "CREDITS.txt")));
    }

    /// <summary>
    /// Pairs a fragment of the expected message with the change that causes it. For doubled
    /// options, the pt case puts A1 beside a1 to show that case is ignored, and the en case copies
    /// the right option b1 over a1. The picture cases cover a missing file, a file that is no
    /// picture and a path that leaves the folder.
    /// </summary>
    public static TheoryData<string, Func<SeedCategories, SeedCategories>> Faults => new()
    {
        { "no it translation", f => With(f, q => q with { Translations = q.Translations!.Where(t => t.Key != "it").ToDictionary() }) },
        { "pt]: an option appears twice", f => With(f, q => q with { Translations = q.Translations!.ToDictionary(t => t.Key, t => t.Key == "pt" ? t.Value with { Options = [t.Value.Options[0], t.Value.Options[0].ToUpperInvariant(), t.Value.Options[2], t.Value.Options[3]] } : t.Value) }) },
        { "en]: an option appears twice", f => With(f, q => q with { Options = [q.Options[q.Correct - 1], .. q.Options.Skip(1)], Correct = q.Correct == 1 ? 2 : q.Correct }) },
        { "picture flags/none.png is missing", f => With(f, q => q with { Image = "flags/none.png" }) },
        { "picture text.png is missing or not a picture", f => With(f, q => q with { Image = "text.png" }) },
        { "picture ../Seed/x.png is missing", f => With(f, q => q with { Image = "../Seed/x.png" }) },
        { "es]: four options needed", f => With(f, q => q with { Translations = q.Translations!.ToDictionary(t => t.Key, t => t.Key == "es" ? t.Value with { Options = t.Value.Options.Take(3).ToList() } : t.Value) }) },
        { "no es name", f => new SeedCategories([f.Categories[0] with { Names = new Dictionary<string, string> { ["it"] = "x", ["pt"] = "y" } }]) },
    };

    private static SeedCategories With(SeedCategories f, Func<SeedQuestion, SeedQuestion> change)
    {
        // Changes the first question of the first quiz and drops the other quizzes and categories.
        // The with expressions copy, so the set passed in stays as it was.
        var c = f.Categories[0];
        var q = c.Quizzes[0];
        return new SeedCategories([c with { Quizzes = [q with { Questions = [change(q.Questions[0]), .. q.Questions.Skip(1)] }] }]);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_check_names_each_kind_of_fault(string expected, Func<SeedCategories, SeedCategories> fault)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "icons"));
        File.WriteAllBytes(Path.Combine(_dir, "icons", "a.png"), TestContent.Png(4, 4));
        // This file exists but does not decode, so it reaches the picture check by another route
        // than a missing file.
        File.WriteAllText(Path.Combine(_dir, "text.png"), "not a picture");
        var names = new Dictionary<string, string> { ["es"] = "n es", ["it"] = "n it", ["pt"] = "n pt" };
        // Question 1 has a picture and question 2 has none, so the untouched set covers both
        // kinds.
        SeedQuestion Question(int i) => new($"Q{i}?", i == 1 ? "icons/a.png" : null, [$"a{i}", $"b{i}", $"c{i}", $"d{i}"], 2,
            new Dictionary<string, SeedQuestionText> { ["es"] = new($"P{i}?", [$"a{i}", $"b{i}", $"c{i}", $"d{i}"]), ["it"] = new($"D{i}?", [$"a{i}", $"b{i}", $"c{i}", $"d{i}"]), ["pt"] = new($"Q{i} pt?", [$"a{i}", $"b{i}", $"c{i}", $"d{i}"]) });
        var good = new SeedCategories([new SeedCategory("cat", "Cat", "icons/a.png", [new SeedQuiz("quiz", "Quiz", 15, "icons/a.png", [Question(1), Question(2)], names)], names)]);
        // Without this baseline, a problem already in the set could pass for the fault under test.
        Assert.Empty(ContentCheck.Problems(good, _dir));

        var problems = ContentCheck.Problems(fault(good), _dir);

        // Other messages may come along; one containing the fragment is enough.
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }
}
