/*
 * Builds the whole SQLite schema of the quiz server in one migration, and removes it again on
 * rollback. Up queues the tables first, then the indexes that refer to them, then one table made
 * with raw SQL; Down drops the same set. Both only record operations on the builder, and EF Core
 * turns them into SQL and runs them in the recorded order. No foreign keys are declared, so
 * columns such as PlayerId or QuizId are plain numbers: the database neither checks that the
 * target row exists nor cascades a delete, and the calling code has to keep them consistent.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;

#nullable disable

namespace Trivium.Server.Data.Migrations.Sqlite
{
    /// <inheritdoc />
    public partial class Initial : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Property names of the anonymous object become the column names, and the constraints
            // lambda then refers to those properties. No column here has a SQL default, so an
            // insert must supply a value for a non-nullable column unless it is a generated key.
            // The maxLength values are model metadata: the column type stays TEXT, and SQLite does
            // not enforce a length on it.
            migrationBuilder.CreateTable(
                name: "AccessTokens",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Hash = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    PlayerId = table.Column<long>(type: "INTEGER", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    LastUsedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // A single INTEGER primary key is SQLite's own row id. Autoincrement adds that
                    // the number of a deleted row is not handed out again, so an old Id kept
                    // elsewhere can't come to mean a new row.
                    table.PrimaryKey("PK_AccessTokens", x => x.Id);
                });

            // Keyed by text instead of a generated number, so the caller chooses the Key and a
            // second insert with the same Key fails. Position has no unique constraint, so two
            // rows may share a value and a sort on it alone leaves their order open.
            migrationBuilder.CreateTable(
                name: "Achievements",
                columns: table => new
                {
                    Key = table.Column<string>(type: "TEXT", nullable: false),
                    Value = table.Column<string>(type: "TEXT", nullable: false),
                    Position = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Achievements", x => x.Key);
                });

            migrationBuilder.CreateTable(
                name: "AdStats",
                columns: table => new
                {
                    Day = table.Column<string>(type: "TEXT", maxLength: 10, nullable: false),
                    UnitId = table.Column<string>(type: "TEXT", maxLength: 100, nullable: false),
                    CreativeId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Impressions = table.Column<long>(type: "INTEGER", nullable: false),
                    Clicks = table.Column<long>(type: "INTEGER", nullable: false),
                    Completions = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // One row holds the counters for a combination of day, unit and creative. The
                    // same creative shown in two units on one day gives two rows, so a total per
                    // creative has to be summed. Day comes first in the key, which lets a read for
                    // one day, or a range of days, use the key's index.
                    table.PrimaryKey("PK_AdStats", x => new { x.Day, x.UnitId, x.CreativeId });
                });

            // A plain key and value store: writing an existing Key again must be an update or
            // upsert, because a second insert breaks the primary key. Value can't be null, so
            // "nothing stored" is shown by a missing row or by a text the caller agrees on.
            migrationBuilder.CreateTable(
                name: "BoardStates",
                columns: table => new
                {
                    Key = table.Column<string>(type: "TEXT", nullable: false),
                    Value = table.Column<string>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_BoardStates", x => x.Key);
                });

            migrationBuilder.CreateTable(
                name: "Boosters",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    PlayerId = table.Column<long>(type: "INTEGER", nullable: false),
                    Type = table.Column<string>(type: "TEXT", nullable: false),
                    Length = table.Column<int>(type: "INTEGER", nullable: false),
                    Value = table.Column<int>(type: "INTEGER", nullable: false),
                    StartedAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    EndsAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // The key is a generated Id, not PlayerId, so one player can have several
                    // rows, even with the same Type and overlapping times. Nothing in the schema
                    // requires EndsAt to be later than StartedAt or to match Length.
                    table.PrimaryKey("PK_Boosters", x => x.Id);
                });

            migrationBuilder.CreateTable(
                name: "Categories",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Key = table.Column<string>(type: "TEXT", nullable: false),
                    Name = table.Column<string>(type: "TEXT", nullable: false),
                    Icon = table.Column<string>(type: "TEXT", nullable: false),
                    Position = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // Only Id is unique here. Key has no unique index, so the database accepts two
                    // categories with the same Key, and code that looks one up by Key can't rely
                    // on the schema for a single match.
                    table.PrimaryKey("PK_Categories", x => x.Id);
                });

            migrationBuilder.CreateTable(
                name: "CategoryScores",
                columns: table => new
                {
                    PlayerId = table.Column<long>(type: "INTEGER", nullable: false),
                    CategoryId = table.Column<long>(type: "INTEGER", nullable: false),
                    Points = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // At most one row per player and category, so adding points means updating the
                    // existing row. The key leads with PlayerId and so serves reads of one
                    // player's scores; reads across players in a category use the separate index
                    // created further down.
                    table.PrimaryKey("PK_CategoryScores", x => new { x.PlayerId, x.CategoryId });
                });

            migrationBuilder.CreateTable(
                name: "ContentSettings",
                columns: table => new
                {
                    Key = table.Column<string>(type: "TEXT", nullable: false),
                    Value = table.Column<string>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_ContentSettings", x => x.Key);
                });

            migrationBuilder.CreateTable(
                name: "ContentTranslations",
                columns: table => new
                {
                    Kind = table.Column<string>(type: "TEXT", nullable: false),
                    OwnerId = table.Column<long>(type: "INTEGER", nullable: false),
                    Json = table.Column<string>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // OwnerId is only meaningful together with Kind: owner 5 of one kind and owner
                    // 5 of another are separate rows. That is also why OwnerId can't point at one
                    // fixed table. There is a single Json value per owner, so changing part of it
                    // means writing the whole text again.
                    table.PrimaryKey("PK_ContentTranslations", x => new { x.Kind, x.OwnerId });
                });

            migrationBuilder.CreateTable(
                name: "DailyBonusDays",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Day = table.Column<int>(type: "INTEGER", nullable: false),
                    GoldCoin = table.Column<int>(type: "INTEGER", nullable: false),
                    DiamondCoin = table.Column<int>(type: "INTEGER", nullable: false),
                    Message = table.Column<string>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // Day is an ordinary column beside the generated Id, so a row can be moved to
                    // another day without changing its identity. The unique index on Day, created
                    // below, keeps two rows from claiming the same day.
                    table.PrimaryKey("PK_DailyBonusDays", x => x.Id);
                });

            // ReceiptId is the one nullable column, so entries can exist without a receipt. It is
            // neither unique nor tied to Purchases, which means several entries may carry the same
            // receipt and the schema alone does not stop a repeated entry.
            migrationBuilder.CreateTable(
                name: "Ledger",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    PlayerId = table.Column<long>(type: "INTEGER", nullable: false),
                    Action = table.Column<string>(type: "TEXT", nullable: false),
                    GoldCoin = table.Column<long>(type: "INTEGER", nullable: false),
                    DiamondCoin = table.Column<long>(type: "INTEGER", nullable: false),
                    Source = table.Column<string>(type: "TEXT", nullable: false),
                    ReceiptId = table.Column<string>(type: "TEXT", nullable: true),
                    At = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Ledger", x => x.Id);
                });

            migrationBuilder.CreateTable(
                name: "PendingEmailChanges",
                columns: table => new
                {
                    PlayerId = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    NewEmail = table.Column<string>(type: "TEXT", nullable: false),
                    CodeHash = table.Column<string>(type: "TEXT", nullable: false),
                    CodeExpiresAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    FailedAttempts = table.Column<int>(type: "INTEGER", nullable: false),
                    LastSentAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // PlayerId is the whole key, so a player has at most one pending change, and a
                    // newer request must replace or update the existing row. Inserts should pass
                    // the real player's number: SQLite stores a supplied value as it is and
                    // generates one only when the value is left out.
                    table.PrimaryKey("PK_PendingEmailChanges", x => x.PlayerId);
                });

            migrationBuilder.CreateTable(
                name: "PendingSignUps",
                columns: table => new
                {
                    Email = table.Column<string>(type: "TEXT", nullable: false),
                    FullName = table.Column<string>(type: "TEXT", nullable: false),
                    PasswordHash = table.Column<string>(type: "TEXT", nullable: false),
                    DeviceId = table.Column<string>(type: "TEXT", nullable: false),
                    CodeHash = table.Column<string>(type: "TEXT", nullable: false),
                    CodeExpiresAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    FailedAttempts = table.Column<int>(type: "INTEGER", nullable: false),
                    LastSentAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    VerifiedAt = table.Column<DateTime>(type: "TEXT", nullable: true)
                },
                constraints: table =>
                {
                    // Email is the key, so there is one pending sign-up per address and a repeat
                    // attempt has to reuse the row. SQLite compares text by exact case by default,
                    // so addresses that differ only in case count as different keys. VerifiedAt
                    // may be null, which lets the row exist before that time is known.
                    table.PrimaryKey("PK_PendingSignUps", x => x.Email);
                });

            migrationBuilder.CreateTable(
                name: "PlayerAchievements",
                columns: table => new
                {
                    PlayerId = table.Column<long>(type: "INTEGER", nullable: false),
                    Key = table.Column<string>(type: "TEXT", nullable: false),
                    ClaimedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // The pair of player and achievement key can be stored once, so a second
                    // insert for the same claim fails in the database even if two requests run at
                    // the same moment. Key is not checked against the Achievements table.
                    table.PrimaryKey("PK_PlayerAchievements", x => new { x.PlayerId, x.Key });
                });

            // Password, temporary password and external login columns are nullable, so code must
            // expect a player without any one of them. WinDay and LastBonusDay are required text,
            // so a new player needs a non-null value there even before a first win or bonus.
            // HasAdRemove is a bool kept as INTEGER, 0 or 1.
            migrationBuilder.CreateTable(
                name: "Players",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Email = table.Column<string>(type: "TEXT", maxLength: 254, nullable: false),
                    FullName = table.Column<string>(type: "TEXT", maxLength: 100, nullable: false),
                    PasswordHash = table.Column<string>(type: "TEXT", nullable: true),
                    TempPasswordHash = table.Column<string>(type: "TEXT", nullable: true),
                    TempPasswordExpiresAt = table.Column<DateTime>(type: "TEXT", nullable: true),
                    LastTempPasswordSentAt = table.Column<DateTime>(type: "TEXT", nullable: true),
                    LoginType = table.Column<string>(type: "TEXT", nullable: false),
                    GoogleSubject = table.Column<string>(type: "TEXT", nullable: true),
                    FacebookId = table.Column<string>(type: "TEXT", nullable: true),
                    Pp = table.Column<string>(type: "TEXT", nullable: false),
                    DeviceId = table.Column<string>(type: "TEXT", nullable: false),
                    Xp = table.Column<long>(type: "INTEGER", nullable: false),
                    GoldCoin = table.Column<long>(type: "INTEGER", nullable: false),
                    DiamondCoin = table.Column<long>(type: "INTEGER", nullable: false),
                    Points = table.Column<long>(type: "INTEGER", nullable: false),
                    MatchPlayed = table.Column<int>(type: "INTEGER", nullable: false),
                    TotalWin = table.Column<int>(type: "INTEGER", nullable: false),
                    HasAdRemove = table.Column<bool>(type: "INTEGER", nullable: false),
                    WinDay = table.Column<string>(type: "TEXT", nullable: false),
                    WinAtSameDay = table.Column<int>(type: "INTEGER", nullable: false),
                    SpentTotalCoinAtStore = table.Column<long>(type: "INTEGER", nullable: false),
                    LastBonusDay = table.Column<string>(type: "TEXT", nullable: false),
                    BonusStreak = table.Column<int>(type: "INTEGER", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Players", x => x.Id);
                });

            migrationBuilder.CreateTable(
                name: "PointTallies",
                columns: table => new
                {
                    Level = table.Column<int>(type: "INTEGER", nullable: false),
                    Bucket = table.Column<long>(type: "INTEGER", nullable: false),
                    Count = table.Column<long>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // Count is kept per bucket within a level: bucket 4 of level 0 and bucket 4 of
                    // level 1 are different rows. With Level first and Bucket second, the key's
                    // index can read a run of neighbouring buckets in one level in order, for
                    // example to sum their counts.
                    table.PrimaryKey("PK_PointTallies", x => new { x.Level, x.Bucket });
                });

            // PaidAt, GrantedAt and BoosterId are nullable and independent of each other and of
            // Status. The schema does not tie them together, so code that changes Status must also
            // set the matching columns itself.
            migrationBuilder.CreateTable(
                name: "Purchases",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    ReceiptId = table.Column<string>(type: "TEXT", maxLength: 32, nullable: false),
                    PlayerId = table.Column<long>(type: "INTEGER", nullable: false),
                    ProductId = table.Column<string>(type: "TEXT", maxLength: 64, nullable: false),
                    Status = table.Column<string>(type: "TEXT", nullable: false),
                    Provider = table.Column<string>(type: "TEXT", nullable: false),
                    ProviderReference = table.Column<string>(type: "TEXT", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "TEXT", nullable: false),
                    PaidAt = table.Column<DateTime>(type: "TEXT", nullable: true),
                    GrantedAt = table.Column<DateTime>(type: "TEXT", nullable: true),
                    BoosterId = table.Column<long>(type: "INTEGER", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Purchases", x => x.Id);
                });

            migrationBuilder.CreateTable(
                name: "Questions",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    QuizId = table.Column<long>(type: "INTEGER", nullable: false),
                    Text = table.Column<string>(type: "TEXT", nullable: false),
                    Image = table.Column<string>(type: "TEXT", nullable: false),
                    Option1 = table.Column<string>(type: "TEXT", nullable: false),
                    Option2 = table.Column<string>(type: "TEXT", nullable: false),
                    Option3 = table.Column<string>(type: "TEXT", nullable: false),
                    Option4 = table.Column<string>(type: "TEXT", nullable: false),
                    Correct = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    // A question has exactly four option columns, and all of them must be
                    // non-null, as must Image. Correct is a bare integer with no check constraint,
                    // so the database accepts any number, and the writing and reading code must
                    // agree on how it selects an option.
                    table.PrimaryKey("PK_Questions", x => x.Id);
                });

            migrationBuilder.CreateTable(
                name: "QuizScores",
                columns: table => new
                {
                    PlayerId = table.Column<long>(type: "INTEGER", nullable: false),
                    QuizId = table.Column<long>(type: "INTEGER", nullable: false),
                    BestScore = table.Column<long>(type: "INTEGER", nullable: false),
                    Played = table.Column<int>(type: "INTEGER", nullable: false),
                    Won = table.Column<int>(type: "INTEGER", nullable: false),
                    UpdatedAt = table.Column<DateTime>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // One row per player and quiz gathers the results of repeated plays, so a
                    // further play updates BestScore, Played and Won in place. Single plays can't
                    // be recovered from this table.
                    table.PrimaryKey("PK_QuizScores", x => new { x.PlayerId, x.QuizId });
                });

            // TimePerQuestion belongs to the quiz, so it applies to its questions as a group; the
            // Questions table has no time of its own. Neither Key nor Position is unique, not even
            // within one category.
            migrationBuilder.CreateTable(
                name: "Quizzes",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    CategoryId = table.Column<long>(type: "INTEGER", nullable: false),
                    Key = table.Column<string>(type: "TEXT", nullable: false),
                    Name = table.Column<string>(type: "TEXT", nullable: false),
                    TimePerQuestion = table.Column<int>(type: "INTEGER", nullable: false),
                    Icon = table.Column<string>(type: "TEXT", nullable: false),
                    Position = table.Column<int>(type: "INTEGER", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Quizzes", x => x.Id);
                });

            migrationBuilder.CreateTable(
                name: "SliderPages",
                columns: table => new
                {
                    Id = table.Column<long>(type: "INTEGER", nullable: false)
                        .Annotation("Sqlite:Autoincrement", true),
                    Position = table.Column<int>(type: "INTEGER", nullable: false),
                    Image = table.Column<string>(type: "TEXT", nullable: false),
                    Link = table.Column<string>(type: "TEXT", nullable: false)
                },
                constraints: table =>
                {
                    // Pages are identified by Id and ordered by Position, so reordering means
                    // updating Position only. Image and Link are both required, so a page without
                    // a link still needs some non-null text.
                    table.PrimaryKey("PK_SliderPages", x => x.Id);
                });

            // Indexes come after the tables because SQLite can't index a table that does not exist
            // yet. This one makes a lookup by Hash a single search and rejects a second token with
            // the same hash.
            migrationBuilder.CreateIndex(
                name: "IX_AccessTokens_Hash",
                table: "AccessTokens",
                column: "Hash",
                unique: true);

            // Not unique, so a player may hold several tokens at once. It lets a player's tokens
            // be found or deleted without scanning the table.
            migrationBuilder.CreateIndex(
                name: "IX_AccessTokens_PlayerId",
                table: "AccessTokens",
                column: "PlayerId");

            migrationBuilder.CreateIndex(
                name: "IX_Boosters_PlayerId",
                table: "Boosters",
                column: "PlayerId");

            // The descending flags match the columns by position: CategoryId ascending, Points
            // descending, PlayerId ascending. For one category, player 9 with 80 points, player 7
            // with 50 and player 2 with 50 are read as 9, 2, 7. A ranking query must sort by the
            // same columns and directions to read straight from the index, and the PlayerId
            // tie-break keeps the order stable.
            migrationBuilder.CreateIndex(
                name: "IX_CategoryScores_CategoryId_Points_PlayerId",
                table: "CategoryScores",
                columns: new[] { "CategoryId", "Points", "PlayerId" },
                descending: new[] { false, true, false });

            migrationBuilder.CreateIndex(
                name: "IX_DailyBonusDays_Day",
                table: "DailyBonusDays",
                column: "Day",
                unique: true);

            // Serves one player's entries in time order or within a time range. At is TEXT, but EF
            // Core writes dates with the year first and fixed-width parts, so text order is also
            // time order.
            migrationBuilder.CreateIndex(
                name: "IX_Ledger_PlayerId_At",
                table: "Ledger",
                columns: new[] { "PlayerId", "At" });

            // Guards against two accounts with the same address even when two sign-ups race: the
            // later insert fails, and the caller must handle that error. The comparison is
            // case-sensitive, so the spelling stored here decides what counts as the same address.
            migrationBuilder.CreateIndex(
                name: "IX_Players_Email",
                table: "Players",
                column: "Email",
                unique: true);

            // SQLite treats nulls in a unique index as different from each other, so any number of
            // players may have no FacebookId, while a real value can belong to one player only. An
            // empty string is a real value, so a missing id must be stored as null. GoogleSubject
            // below works the same way.
            migrationBuilder.CreateIndex(
                name: "IX_Players_FacebookId",
                table: "Players",
                column: "FacebookId",
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_Players_GoogleSubject",
                table: "Players",
                column: "GoogleSubject",
                unique: true);

            // Gives the overall ranking: highest Points first, and on equal Points the lower Id
            // first. Players 4 and 11 with 300 points each are read as 4, then 11. Code that
            // computes a rank must break ties the same way, or a player's rank and place in the
            // list will disagree.
            migrationBuilder.CreateIndex(
                name: "IX_Players_Points_Id",
                table: "Players",
                columns: new[] { "Points", "Id" },
                descending: new[] { true, false });

            // Serves a player's purchases in one Status, and also all purchases of a player, since
            // PlayerId comes first. It is of little use to a search by Status alone.
            migrationBuilder.CreateIndex(
                name: "IX_Purchases_PlayerId_Status",
                table: "Purchases",
                columns: new[] { "PlayerId", "Status" });

            // A receipt names exactly one purchase, so it can be used to look the row up, and
            // creating a purchase with a repeated receipt fails.
            migrationBuilder.CreateIndex(
                name: "IX_Purchases_ReceiptId",
                table: "Purchases",
                column: "ReceiptId",
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_Questions_QuizId",
                table: "Questions",
                column: "QuizId");

            // The same ranking order as for categories, but within one quiz: best score first,
            // then the lower PlayerId. The primary key can't serve this, because it starts with
            // PlayerId.
            migrationBuilder.CreateIndex(
                name: "IX_QuizScores_QuizId_BestScore_PlayerId",
                table: "QuizScores",
                columns: new[] { "QuizId", "BestScore", "PlayerId" },
                descending: new[] { false, true, false });

            migrationBuilder.CreateIndex(
                name: "IX_Quizzes_CategoryId",
                table: "Quizzes",
                column: "CategoryId");

            // The limit counters are written with SQL of their own (upserts), outside the model.
            migrationBuilder.Sql(
                "CREATE TABLE IF NOT EXISTS \"Limits\" (\"Key\" VARCHAR(300) NOT NULL PRIMARY KEY, \"Value\" BIGINT NOT NULL, \"ExpiresAt\" BIGINT NOT NULL)");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Limits was created with raw SQL and is not in the EF model, so it has to be dropped
            // by hand too, and later generated migrations won't pick up changes to it. IF EXISTS
            // lets the rollback go on when the table is already gone.
            migrationBuilder.Sql("DROP TABLE IF EXISTS \"Limits\"");

            // Dropping a table in SQLite also drops its indexes, so no separate DropIndex calls
            // are needed. Rolling back deletes the stored rows along with the tables.
            migrationBuilder.DropTable(
                name: "AccessTokens");

            migrationBuilder.DropTable(
                name: "Achievements");

            migrationBuilder.DropTable(
                name: "AdStats");

            migrationBuilder.DropTable(
                name: "BoardStates");

            migrationBuilder.DropTable(
                name: "Boosters");

            // Categories can go before the tables that hold a CategoryId because no foreign key
            // links them. If one is added later, the referring tables must be dropped first.
            migrationBuilder.DropTable(
                name: "Categories");

            migrationBuilder.DropTable(
                name: "CategoryScores");

            migrationBuilder.DropTable(
                name: "ContentSettings");

            migrationBuilder.DropTable(
                name: "ContentTranslations");

            migrationBuilder.DropTable(
                name: "DailyBonusDays");

            migrationBuilder.DropTable(
                name: "Ledger");

            migrationBuilder.DropTable(
                name: "PendingEmailChanges");

            migrationBuilder.DropTable(
                name: "PendingSignUps");

            migrationBuilder.DropTable(
                name: "PlayerAchievements");

            migrationBuilder.DropTable(
                name: "Players");

            migrationBuilder.DropTable(
                name: "PointTallies");

            migrationBuilder.DropTable(
                name: "Purchases");

            migrationBuilder.DropTable(
                name: "Questions");

            migrationBuilder.DropTable(
                name: "QuizScores");

            migrationBuilder.DropTable(
                name: "Quizzes");

            // A table added to Up needs its matching drop in this method; otherwise it survives a
            // rollback, and running Up again fails because the table already exists.
            migrationBuilder.DropTable(
                name: "SliderPages");
        }
    }
}
