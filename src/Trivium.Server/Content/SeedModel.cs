using System.Text.Json.Serialization;

namespace Trivium.Server.Content;

// Shape of the content files under Content/Seed. The server stores them in its database at start
// (categories.json again whenever the file changed); picture paths are relative to
// Content/Pictures and are served under /pictures/. Texts are English; "names" and "translations"
// give the other languages by language code (es, it, pt).

/// <summary>categories.json: every category with its quizzes and their question pools.</summary>
public sealed record SeedCategories(
    [property: JsonPropertyName("categories")] IReadOnlyList<SeedCategory> Categories);

public sealed record SeedCategory(
    [property: JsonPropertyName("key")] string Key,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("icon")] string Icon,
    [property: JsonPropertyName("quizzes")] IReadOnlyList<SeedQuiz> Quizzes,
    /// <summary>The name in the other languages, by language code.</summary>
    [property: JsonPropertyName("names")] IReadOnlyDictionary<string, string>? Names = null);

public sealed record SeedQuiz(
    [property: JsonPropertyName("key")] string Key,
    [property: JsonPropertyName("name")] string Name,
    /// <summary>Seconds the player has for each question.</summary>
    [property: JsonPropertyName("timePerQuestion")] int TimePerQuestion,
    [property: JsonPropertyName("icon")] string Icon,
    [property: JsonPropertyName("questions")] IReadOnlyList<SeedQuestion> Questions,
    /// <summary>The name in the other languages, by language code.</summary>
    [property: JsonPropertyName("names")] IReadOnlyDictionary<string, string>? Names = null);

public sealed record SeedQuestion(
    [property: JsonPropertyName("text")] string Text,
    /// <summary>Picture path, or null for a text-only question.</summary>
    [property: JsonPropertyName("image")] string? Image,
    /// <summary>Exactly four options.</summary>
    [property: JsonPropertyName("options")] IReadOnlyList<string> Options,
    /// <summary>Position of the right option, 1 to 4.</summary>
    [property: JsonPropertyName("correct")] int Correct,
    /// <summary>Text and options in the other languages, by language code; the right option keeps its position.</summary>
    [property: JsonPropertyName("translations")] IReadOnlyDictionary<string, SeedQuestionText>? Translations = null);

public sealed record SeedQuestionText(
    [property: JsonPropertyName("text")] string Text,
    [property: JsonPropertyName("options")] IReadOnlyList<string> Options);

/// <summary>slider.json: the home screen's slider pages.</summary>
public sealed record SeedSlider(
    [property: JsonPropertyName("slidingTime")] int SlidingTime,
    [property: JsonPropertyName("pages")] IReadOnlyList<SeedSliderPage> Pages);

public sealed record SeedSliderPage(
    [property: JsonPropertyName("image")] string Image,
    [property: JsonPropertyName("link")] string Link);

/// <summary>dailybonus.json: the reward of each day of the daily bonus cycle.</summary>
public sealed record SeedDailyBonus(
    [property: JsonPropertyName("days")] IReadOnlyList<SeedBonusDay> Days);

public sealed record SeedBonusDay(
    [property: JsonPropertyName("day")] int Day,
    [property: JsonPropertyName("goldCoin")] int GoldCoin,
    [property: JsonPropertyName("diamondCoin")] int DiamondCoin,
    [property: JsonPropertyName("message")] string Message);

/// <summary>achievements.json: each achievement key with its value text (a coin amount, or a booster type).</summary>
public sealed record SeedAchievements(
    [property: JsonPropertyName("achievements")] IReadOnlyList<SeedAchievement> Achievements);

public sealed record SeedAchievement(
    [property: JsonPropertyName("key")] string Key,
    [property: JsonPropertyName("value")] string Value);
