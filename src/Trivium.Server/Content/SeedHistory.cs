namespace Trivium.Server.Content;

/// <summary>
/// The rows that earlier versions of the server stored from slider.json, dailybonus.json and
/// achievements.json, before the server kept a record of what it stored (see
/// <see cref="ContentSeeder.ShippedKey"/>). A database from such a version has no record; a row of it
/// that equals a row of one of these versions was stored from the file, anything else is an
/// operator's. Once a server of this version has started on a database, its record takes over.
/// </summary>
internal static class SeedHistory
{
    private static KeyValuePair<string, T> Row<T>(string key, T value) => new(key, value);

    public static readonly IReadOnlyList<string> SlidingTimes = ["5"];

    public static readonly IReadOnlyList<IReadOnlyList<KeyValuePair<string, ContentSeeder.ShippedPage>>> SliderPages =
    [
        // The first pages: web addresses on a placeholder domain.
        [
            Row("slider/slide_play_online.png", new ContentSeeder.ShippedPage(0, "https://trivium.example/play-online")),
            Row("slider/slide_daily_bonus.png", new ContentSeeder.ShippedPage(1, "https://trivium.example/daily-bonus")),
            Row("slider/slide_boosters.png", new ContentSeeder.ShippedPage(2, "https://trivium.example/boosters")),
        ],
        // The pages leading into the game.
        [
            Row("slider/slide_play_online.png", new ContentSeeder.ShippedPage(0, "trivium://play")),
            Row("slider/slide_daily_bonus.png", new ContentSeeder.ShippedPage(1, "trivium://dailybonus")),
            Row("slider/slide_boosters.png", new ContentSeeder.ShippedPage(2, "trivium://shop")),
        ],
    ];

    public static readonly IReadOnlyList<IReadOnlyList<KeyValuePair<string, ContentSeeder.ShippedBonusDay>>> BonusDays =
    [
        [
            Row("1", new ContentSeeder.ShippedBonusDay(100, 0, "Welcome back! Here is your first gift.")),
            Row("2", new ContentSeeder.ShippedBonusDay(150, 0, "Day two: your gift grows.")),
            Row("3", new ContentSeeder.ShippedBonusDay(200, 5, "Three days in a row! Diamonds too.")),
            Row("4", new ContentSeeder.ShippedBonusDay(250, 5, "Keep the streak going!")),
            Row("5", new ContentSeeder.ShippedBonusDay(300, 10, "Five days! A bigger gift for you.")),
            Row("6", new ContentSeeder.ShippedBonusDay(400, 10, "One more day to the grand prize.")),
            Row("7", new ContentSeeder.ShippedBonusDay(600, 25, "A full week! Enjoy the grand prize.")),
        ],
    ];

    public static readonly IReadOnlyList<IReadOnlyList<KeyValuePair<string, ContentSeeder.ShippedAchievement>>> Achievements =
    [
        [
            Row("rich_level_2", new ContentSeeder.ShippedAchievement("500", 0)),
            Row("rich_level_5", new ContentSeeder.ShippedAchievement("1000", 1)),
            Row("rich_level_10", new ContentSeeder.ShippedAchievement("XP", 2)),
            Row("rich_level_25", new ContentSeeder.ShippedAchievement("5000", 3)),
            Row("rich_level_50", new ContentSeeder.ShippedAchievement("Diamond", 4)),
            Row("win_10_times", new ContentSeeder.ShippedAchievement("500", 5)),
            Row("win_20_times", new ContentSeeder.ShippedAchievement("1000", 6)),
            Row("win_50_times", new ContentSeeder.ShippedAchievement("Coin", 7)),
            Row("win_100_times", new ContentSeeder.ShippedAchievement("5000", 8)),
            Row("win_200_times", new ContentSeeder.ShippedAchievement("Diamond", 9)),
            Row("be_one_in_any_quiz_leaderboard", new ContentSeeder.ShippedAchievement("1000", 10)),
            Row("be_one_in_atleast_3_quiz_leaderboard", new ContentSeeder.ShippedAchievement("XP", 11)),
            Row("stay_in_same_game_for_30_minutes", new ContentSeeder.ShippedAchievement("300", 12)),
            Row("win_10_times_at_same_day", new ContentSeeder.ShippedAchievement("Coin", 13)),
            Row("spent_10000_coin_at_game_store", new ContentSeeder.ShippedAchievement("2000", 14)),
            Row("play_game_for_15_days_straight", new ContentSeeder.ShippedAchievement("Diamond", 15)),
        ],
    ];
}
