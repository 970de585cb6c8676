namespace Trivium.Server.Data;

public sealed class Player
{
    public long Id { get; set; }
    /// <summary>Lower-case address, unique.</summary>
    public string Email { get; set; } = "";
    public string FullName { get; set; } = "";
    /// <summary>Null for accounts that only sign in through a provider.</summary>
    public string? PasswordHash { get; set; }
    public string? TempPasswordHash { get; set; }
    public DateTime? TempPasswordExpiresAt { get; set; }
    public DateTime? LastTempPasswordSentAt { get; set; }
    /// <summary>"normal", "google" or "facebook": how the account was created.</summary>
    public string LoginType { get; set; } = "normal";
    public string? GoogleSubject { get; set; }
    public string? FacebookId { get; set; }
    /// <summary>Empty, one avatar digit, or a path under /uploads/ (or an outside picture address).</summary>
    public string Pp { get; set; } = "";
    public string DeviceId { get; set; } = "";
    public long Xp { get; set; }
    public long GoldCoin { get; set; }
    public long DiamondCoin { get; set; }
    public long Points { get; set; }
    public int MatchPlayed { get; set; }
    public int TotalWin { get; set; }
    public bool HasAdRemove { get; set; }
    /// <summary>UTC day (yyyy-MM-dd) that <see cref="WinAtSameDay"/> counts.</summary>
    public string WinDay { get; set; } = "";
    public int WinAtSameDay { get; set; }
    public long SpentTotalCoinAtStore { get; set; }
    /// <summary>UTC day of the last daily bonus collected, or empty.</summary>
    public string LastBonusDay { get; set; } = "";
    /// <summary>Consecutive days on which the daily bonus was collected, ending at <see cref="LastBonusDay"/>.</summary>
    public int BonusStreak { get; set; }
    public DateTime CreatedAt { get; set; }
}

public sealed class AccessToken
{
    public long Id { get; set; }
    /// <summary>SHA-256 of the token text, lower-case hex.</summary>
    public string Hash { get; set; } = "";
    public long PlayerId { get; set; }
    public DateTime CreatedAt { get; set; }
    public DateTime LastUsedAt { get; set; }
}

/// <summary>An e-mail sign-up waiting for its code, or verified and waiting for the final sign-up call.</summary>
public sealed class PendingSignUp
{
    public string Email { get; set; } = "";
    public string FullName { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    public string DeviceId { get; set; } = "";
    public string CodeHash { get; set; } = "";
    public DateTime CodeExpiresAt { get; set; }
    public int FailedAttempts { get; set; }
    public DateTime LastSentAt { get; set; }
    public DateTime? VerifiedAt { get; set; }
}

/// <summary>A change of e-mail address waiting for the code sent to the new address.</summary>
public sealed class PendingEmailChange
{
    public long PlayerId { get; set; }
    public string NewEmail { get; set; } = "";
    public string CodeHash { get; set; } = "";
    public DateTime CodeExpiresAt { get; set; }
    public int FailedAttempts { get; set; }
    public DateTime LastSentAt { get; set; }
}

public sealed class Category
{
    public long Id { get; set; }
    public string Key { get; set; } = "";
    public string Name { get; set; } = "";
    public string Icon { get; set; } = "";
    public int Position { get; set; }
}

public sealed class Quiz
{
    public long Id { get; set; }
    public long CategoryId { get; set; }
    public string Key { get; set; } = "";
    public string Name { get; set; } = "";
    public int TimePerQuestion { get; set; }
    public string Icon { get; set; } = "";
    public int Position { get; set; }
}

public sealed class Question
{
    public long Id { get; set; }
    public long QuizId { get; set; }
    public string Text { get; set; } = "";
    public string Image { get; set; } = "";
    public string Option1 { get; set; } = "";
    public string Option2 { get; set; } = "";
    public string Option3 { get; set; } = "";
    public string Option4 { get; set; } = "";
    /// <summary>1 to 4.</summary>
    public int Correct { get; set; }
}

public sealed class SliderPage
{
    public long Id { get; set; }
    public int Position { get; set; }
    public string Image { get; set; } = "";
    public string Link { get; set; } = "";
}

public sealed class DailyBonusDay
{
    public long Id { get; set; }
    public int Day { get; set; }
    public int GoldCoin { get; set; }
    public int DiamondCoin { get; set; }
    public string Message { get; set; } = "";
}

public sealed class Achievement
{
    public string Key { get; set; } = "";
    public string Value { get; set; } = "";
    public int Position { get; set; }
}

public sealed class PlayerAchievement
{
    public long PlayerId { get; set; }
    public string Key { get; set; } = "";
    public DateTime ClaimedAt { get; set; }
}

public sealed class Booster
{
    public long Id { get; set; }
    public long PlayerId { get; set; }
    public string Type { get; set; } = "";
    public int Length { get; set; }
    public int Value { get; set; }
    public DateTime StartedAt { get; set; }
    public DateTime EndsAt { get; set; }
}

public sealed class QuizScore
{
    public long PlayerId { get; set; }
    public long QuizId { get; set; }
    public long BestScore { get; set; }
    public int Played { get; set; }
    public int Won { get; set; }
    public DateTime UpdatedAt { get; set; }
}

/// <summary>
/// The texts of one category, quiz or question in the languages other than English, as JSON: for a
/// category or quiz an object of names by language code, for a question an object of
/// <c>{"text": ..., "options": [four]}</c> by language code. English stays in the item's own row.
/// </summary>
public sealed class ContentTranslation
{
    /// <summary><see cref="KindCategory"/>, <see cref="KindQuiz"/> or <see cref="KindQuestion"/>.</summary>
    public string Kind { get; set; } = "";
    public long OwnerId { get; set; }
    public string Json { get; set; } = "";

    public const string KindCategory = "category";
    public const string KindQuiz = "quiz";
    public const string KindQuestion = "question";
}

/// <summary>Single values of the seeded content (for example the slider's sliding time).</summary>
public sealed class ContentSetting
{
    public string Key { get; set; } = "";
    public string Value { get; set; } = "";
}

/// <summary>What happened to one house advert on one day: shown, followed, watched to the end.</summary>
public sealed class AdStat
{
    /// <summary>UTC day, yyyy-MM-dd.</summary>
    public string Day { get; set; } = "";
    public string UnitId { get; set; } = "";
    public string CreativeId { get; set; } = "";
    public long Impressions { get; set; }
    public long Clicks { get; set; }
    public long Completions { get; set; }
}

/// <summary>
/// A player's points on one category board: the sum of the player's best scores on the category's
/// quizzes, kept by every score report in the same transaction (see <see cref="Boards"/>).
/// </summary>
public sealed class CategoryScore
{
    public long PlayerId { get; set; }
    public long CategoryId { get; set; }
    public long Points { get; set; }
}

/// <summary>
/// How many players with points above zero have points in one bucket of one level: at level L the
/// bucket of a total is the total shifted right by 8 × L bits. A player's rank is summed from at most
/// 255 buckets per level (see <see cref="Boards.AheadAsync"/>).
/// </summary>
public sealed class PointTally
{
    public int Level { get; set; }
    public long Bucket { get; set; }
    public long Count { get; set; }
}

/// <summary>What the kept boards were last built from (for example the quizzes of each category).</summary>
public sealed class BoardState
{
    public string Key { get; set; } = "";
    public string Value { get; set; } = "";
}
