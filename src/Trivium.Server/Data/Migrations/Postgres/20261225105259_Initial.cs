/*
 * Creates the PostgreSQL schema that a new database starts from: tables first, then the indexes on
 * them, then one counter table made with plain SQL. EF Core runs Up once and records the migration
 * in the history table, so a database that has it recorded does not see later edits here; a change
 * of schema belongs in a new migration. When this is the first of the provider's migrations,
 * DatabaseSchema.BaselineAsync also generates SQL from Up and makes the CREATE statements
 * conditional, to complete a database that has tables but no history. Down removes the same
 * tables. No foreign keys are declared, so references between tables are kept by the code that
 * writes them.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Trivium.Server.Data.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class Initial : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Hash is 64 characters wide because a SHA-256 digest is 32 bytes and each byte takes
            // two hex digits. The token text itself has no column, so a presented token has to be
            // hashed before it can be looked up. Nothing ties PlayerId to Players, so deleting a
            // player leaves these rows until they are deleted too.
            migrationBuilder.CreateTable(
                name: "AccessTokens",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    Hash = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    PlayerId = table.Column<long>(type: "bigint", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    LastUsedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_AccessTokens", x => x.Id);
                });

            // The text key is the identity of an achievement, and no number is generated for it.
            // PostgreSQL compares it case-sensitively under its usual collations, so "Win" and
            // "win" would be two rows.
            migrationBuilder.CreateTable(
                name: "Achievements",
                columns: table => new
                {
                    Key = table.Column<string>(type: "text", nullable: false),
                    Value = table.Column<string>(type: "text", nullable: false),
                    Position = table.Column<int>(type: "integer", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Achievements", x => x.Key);
                });

            // Day holds yyyy-MM-dd, which is 4 + 1 + 2 + 1 + 2 = 10 characters and fills the
            // column exactly. In that form text order is also date order, so a range of days can
            // be compared as strings.
            migrationBuilder.CreateTable(
                name: "AdStats",
                columns: table => new
                {
                    Day = table.Column<string>(type: "character varying(10)", maxLength: 10, nullable: false),
                    UnitId = table.Column<string>(type: "character varying(100)", maxLength: 100, nullable: false),
                    CreativeId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Impressions = table.Column<long>(type: "bigint", nullable: false),
                    Clicks = table.Column<long>(type: "bigint", nullable: false),
                    Completions = table.Column<long>(type: "bigint", nullable: false)
                },
                constraints: table =>
                {
                    // One row per day, unit and creative, so counting an event means adding to an
                    // existing row when the three values are already there. With Day leading, the
                    // key's index also serves reads of a day or a range of days.
                    table.PrimaryKey("PK_AdStats", x => new { x.Day, x.UnitId, x.CreativeId });
                });

            // Value is unbounded text because it describes what the kept boards were built from,
            // which grows with the content, for example the quizzes of each category.
            migrationBuilder.CreateTable(
                name: "BoardStates",
                columns: table => new
                {
                    Key = table.Column<string>(type: "text", nullable: false),
                    Value = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_BoardStates", x => x.Key);
                });

            // A booster has an Id of its own, so one player can have several rows, including
            // several of the same Type. StartedAt and EndsAt are both stored and required, so
            // whether a booster is running can be told from its row alone.
            migrationBuilder.CreateTable(
                name: "Boosters",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    PlayerId = table.Column<long>(type: "bigint", nullable: false),
                    Type = table.Column<string>(type: "text", nullable: false),
                    Length = table.Column<int>(type: "integer", nullable: false),
                    Value = table.Column<int>(type: "integer", nullable: false),
                    StartedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    EndsAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Boosters", x => x.Id);
                });

            // The identity is "by default", so PostgreSQL generates an Id only when the insert
            // gives none. An insert with an explicit Id is accepted but does not advance the
            // sequence, which can later hand out the same number and fail on the primary key.
            migrationBuilder.CreateTable(
                name: "Categories",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    Key = table.Column<string>(type: "text", nullable: false),
                    Name = table.Column<string>(type: "text", nullable: false),
                    Icon = table.Column<string>(type: "text", nullable: false),
                    Position = table.Column<int>(type: "integer", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Categories", x => x.Id);
                });

            // Points is a derived total: the sum of the player's BestScore over the category's
            // quizzes. With bests of 120 and 80 it is 200; when the 120 is beaten by 150 it must
            // become 230, in the same transaction as the QuizScores row, or the two tables
            // disagree.
            migrationBuilder.CreateTable(
                name: "CategoryScores",
                columns: table => new
                {
                    PlayerId = table.Column<long>(type: "bigint", nullable: false),
                    CategoryId = table.Column<long>(type: "bigint", nullable: false),
                    Points = table.Column<long>(type: "bigint", nullable: false)
                },
                constraints: table =>
                {
                    // One total per player and category. PlayerId leads, so the key finds a
                    // player's own totals; listing a category's best players needs the separate
                    // index that starts with CategoryId.
                    table.PrimaryKey("PK_CategoryScores", x => new { x.PlayerId, x.CategoryId });
                });

            migrationBuilder.CreateTable(
                name: "ContentSettings",
                columns: table => new
                {
                    Key = table.Column<string>(type: "text", nullable: false),
                    Value = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_ContentSettings", x => x.Key);
                });

            // Json holds all the other languages of one item in a single value, so changing one
            // language means writing the whole object again. English is not in it, and an item
            // without a row here simply has no translations stored.
            migrationBuilder.CreateTable(
                name: "ContentTranslations",
                columns: table => new
                {
                    Kind = table.Column<string>(type: "text", nullable: false),
                    OwnerId = table.Column<long>(type: "bigint", nullable: false),
                    Json = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    // Kind has to be part of the key because categories, quizzes and questions
                    // number their rows independently: category 5, quiz 5 and question 5 can all
                    // exist, and OwnerId alone would make them collide.
                    table.PrimaryKey("PK_ContentTranslations", x => new { x.Kind, x.OwnerId });
                });

            // Day is an ordinary column beside the generated Id, so it is the unique index made
            // further down, not the primary key, that stops two rewards for the same day.
            migrationBuilder.CreateTable(
                name: "DailyBonusDays",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    Day = table.Column<int>(type: "integer", nullable: false),
                    GoldCoin = table.Column<int>(type: "integer", nullable: false),
                    DiamondCoin = table.Column<int>(type: "integer", nullable: false),
                    Message = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_DailyBonusDays", x => x.Id);
                });

            // The coin columns are bigint, as are the balances in Players, so an entry can hold
            // any amount a balance can. ReceiptId is nullable because an entry need not belong to
            // a receipt, while Source and Action must be given.
            migrationBuilder.CreateTable(
                name: "Ledger",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    PlayerId = table.Column<long>(type: "bigint", nullable: false),
                    Action = table.Column<string>(type: "text", nullable: false),
                    GoldCoin = table.Column<long>(type: "bigint", nullable: false),
                    DiamondCoin = table.Column<long>(type: "bigint", nullable: false),
                    Source = table.Column<string>(type: "text", nullable: false),
                    ReceiptId = table.Column<string>(type: "text", nullable: true),
                    At = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Ledger", x => x.Id);
                });

            migrationBuilder.CreateTable(
                name: "PendingEmailChanges",
                columns: table => new
                {
                    PlayerId = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    NewEmail = table.Column<string>(type: "text", nullable: false),
                    CodeHash = table.Column<string>(type: "text", nullable: false),
                    CodeExpiresAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    FailedAttempts = table.Column<int>(type: "integer", nullable: false),
                    LastSentAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // Keyed by player, so a player has at most one change of address waiting;
                    // asking again has to replace the row, not add a second. The identity default
                    // on PlayerId applies only to an insert that leaves the column out.
                    table.PrimaryKey("PK_PendingEmailChanges", x => x.PlayerId);
                });

            // VerifiedAt is the one nullable column, and it tells the two stages apart: null while
            // the code is awaited, set once the address is verified and the final sign-up call is
            // due. PasswordHash is required here, unlike in Players, because these sign-ups are by
            // e-mail.
            migrationBuilder.CreateTable(
                name: "PendingSignUps",
                columns: table => new
                {
                    Email = table.Column<string>(type: "text", nullable: false),
                    FullName = table.Column<string>(type: "text", nullable: false),
                    PasswordHash = table.Column<string>(type: "text", nullable: false),
                    DeviceId = table.Column<string>(type: "text", nullable: false),
                    CodeHash = table.Column<string>(type: "text", nullable: false),
                    CodeExpiresAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    FailedAttempts = table.Column<int>(type: "integer", nullable: false),
                    LastSentAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    VerifiedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: true)
                },
                constraints: table =>
                {
                    // The address is the key, so a second sign-up for the same address meets the
                    // first one's row and must update or replace it. The comparison is exact,
                    // which makes a consistent letter case the writer's job.
                    table.PrimaryKey("PK_PendingSignUps", x => x.Email);
                });

            migrationBuilder.CreateTable(
                name: "PlayerAchievements",
                columns: table => new
                {
                    PlayerId = table.Column<long>(type: "bigint", nullable: false),
                    Key = table.Column<string>(type: "text", nullable: false),
                    ClaimedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // The pair lets a player claim an achievement only once: a second insert for
                    // the same PlayerId and Key fails, even when two requests arrive together.
                    table.PrimaryKey("PK_PlayerAchievements", x => new { x.PlayerId, x.Key });
                });

            // PostgreSQL refuses an Email over 254 or a FullName over 100 characters rather than
            // cutting it, so lengths have to be checked before saving. PasswordHash, GoogleSubject
            // and FacebookId are nullable because an account may lack any of those ways to sign
            // in. The other text columns use an empty string for "none". No column has a database
            // default, so an insert in plain SQL must supply all the required ones except Id.
            migrationBuilder.CreateTable(
                name: "Players",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    Email = table.Column<string>(type: "character varying(254)", maxLength: 254, nullable: false),
                    FullName = table.Column<string>(type: "character varying(100)", maxLength: 100, nullable: false),
                    PasswordHash = table.Column<string>(type: "text", nullable: true),
                    TempPasswordHash = table.Column<string>(type: "text", nullable: true),
                    TempPasswordExpiresAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    LastTempPasswordSentAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    LoginType = table.Column<string>(type: "text", nullable: false),
                    GoogleSubject = table.Column<string>(type: "text", nullable: true),
                    FacebookId = table.Column<string>(type: "text", nullable: true),
                    Pp = table.Column<string>(type: "text", nullable: false),
                    DeviceId = table.Column<string>(type: "text", nullable: false),
                    Xp = table.Column<long>(type: "bigint", nullable: false),
                    GoldCoin = table.Column<long>(type: "bigint", nullable: false),
                    DiamondCoin = table.Column<long>(type: "bigint", nullable: false),
                    Points = table.Column<long>(type: "bigint", nullable: false),
                    MatchPlayed = table.Column<int>(type: "integer", nullable: false),
                    TotalWin = table.Column<int>(type: "integer", nullable: false),
                    HasAdRemove = table.Column<bool>(type: "boolean", nullable: false),
                    WinDay = table.Column<string>(type: "text", nullable: false),
                    WinAtSameDay = table.Column<int>(type: "integer", nullable: false),
                    SpentTotalCoinAtStore = table.Column<long>(type: "bigint", nullable: false),
                    LastBonusDay = table.Column<string>(type: "text", nullable: false),
                    BonusStreak = table.Column<int>(type: "integer", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Players", x => x.Id);
                });

            // Each level groups point totals 256 times more coarsely than the one below, as the
            // bucket is the total shifted right by 8 × Level bits. A total of 70000 counts in
            // bucket 70000 at level 0, 273 at level 1 (70000 / 256) and 1 at level 2 (70000 /
            // 65536). When a player's total changes, the counts have to move at every level kept,
            // or ranks drift.
            migrationBuilder.CreateTable(
                name: "PointTallies",
                columns: table => new
                {
                    Level = table.Column<int>(type: "integer", nullable: false),
                    Bucket = table.Column<long>(type: "bigint", nullable: false),
                    Count = table.Column<long>(type: "bigint", nullable: false)
                },
                constraints: table =>
                {
                    // Level comes first so that the buckets of one level lie next to each other in
                    // the key's index, and a range of them can be summed without reading the other
                    // levels.
                    table.PrimaryKey("PK_PointTallies", x => new { x.Level, x.Bucket });
                });

            // PaidAt and GrantedAt are separate and nullable, so a purchase can be stored as
            // unpaid, as paid but not granted, or as granted. BoosterId is null for a purchase
            // with no booster attached.
            migrationBuilder.CreateTable(
                name: "Purchases",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    ReceiptId = table.Column<string>(type: "character varying(32)", maxLength: 32, nullable: false),
                    PlayerId = table.Column<long>(type: "bigint", nullable: false),
                    ProductId = table.Column<string>(type: "character varying(64)", maxLength: 64, nullable: false),
                    Status = table.Column<string>(type: "text", nullable: false),
                    Provider = table.Column<string>(type: "text", nullable: false),
                    ProviderReference = table.Column<string>(type: "text", nullable: false),
                    CreatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    PaidAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    GrantedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    BoosterId = table.Column<long>(type: "bigint", nullable: true)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Purchases", x => x.Id);
                });

            // The four options are fixed columns and Correct points to one of them counting from
            // 1, so 3 means Option3. The column is a plain integer, so the code that writes
            // questions keeps it within 1 to 4.
            migrationBuilder.CreateTable(
                name: "Questions",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    QuizId = table.Column<long>(type: "bigint", nullable: false),
                    Text = table.Column<string>(type: "text", nullable: false),
                    Image = table.Column<string>(type: "text", nullable: false),
                    Option1 = table.Column<string>(type: "text", nullable: false),
                    Option2 = table.Column<string>(type: "text", nullable: false),
                    Option3 = table.Column<string>(type: "text", nullable: false),
                    Option4 = table.Column<string>(type: "text", nullable: false),
                    Correct = table.Column<int>(type: "integer", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Questions", x => x.Id);
                });

            // BestScore is the source from which the CategoryScores totals are summed. Played and
            // Won are counts for this quiz alone, apart from the player's overall MatchPlayed and
            // TotalWin.
            migrationBuilder.CreateTable(
                name: "QuizScores",
                columns: table => new
                {
                    PlayerId = table.Column<long>(type: "bigint", nullable: false),
                    QuizId = table.Column<long>(type: "bigint", nullable: false),
                    BestScore = table.Column<long>(type: "bigint", nullable: false),
                    Played = table.Column<int>(type: "integer", nullable: false),
                    Won = table.Column<int>(type: "integer", nullable: false),
                    UpdatedAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    // One row per player and quiz, so repeated plays update it instead of adding
                    // rows, and a player's scores are found together by the leading PlayerId.
                    table.PrimaryKey("PK_QuizScores", x => new { x.PlayerId, x.QuizId });
                });

            // CategoryId decides which category total a quiz's best scores count towards, so
            // moving a quiz to another category changes the totals of both.
            migrationBuilder.CreateTable(
                name: "Quizzes",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    CategoryId = table.Column<long>(type: "bigint", nullable: false),
                    Key = table.Column<string>(type: "text", nullable: false),
                    Name = table.Column<string>(type: "text", nullable: false),
                    TimePerQuestion = table.Column<int>(type: "integer", nullable: false),
                    Icon = table.Column<string>(type: "text", nullable: false),
                    Position = table.Column<int>(type: "integer", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Quizzes", x => x.Id);
                });

            migrationBuilder.CreateTable(
                name: "SliderPages",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    Position = table.Column<int>(type: "integer", nullable: false),
                    Image = table.Column<string>(type: "text", nullable: false),
                    Link = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_SliderPages", x => x.Id);
                });

            // Finds a token by its hash without scanning the table, and refuses a second row with
            // the same hash, so a lookup gives one player or none.
            migrationBuilder.CreateIndex(
                name: "IX_AccessTokens_Hash",
                table: "AccessTokens",
                column: "Hash",
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_AccessTokens_PlayerId",
                table: "AccessTokens",
                column: "PlayerId");

            migrationBuilder.CreateIndex(
                name: "IX_Boosters_PlayerId",
                table: "Boosters",
                column: "PlayerId");

            // Serves a category board in reading order: the flags match the columns by position,
            // so CategoryId ascends, Points descends and PlayerId ascends. Within a category,
            // players 7 and 3 with 50 points and player 1 with 40 come out as 3, 7, 1. PlayerId
            // settles ties, which gives pages of the board a stable order.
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

            // Keeps one player's entries together in time order, so a history or a span of time is
            // read as one range of the index.
            migrationBuilder.CreateIndex(
                name: "IX_Ledger_PlayerId_At",
                table: "Ledger",
                columns: new[] { "PlayerId", "At" });

            // Stops two accounts from sharing an address even when sign-ups run at once. It
            // compares exact text, so it relies on addresses being stored in lower case. If
            // BaselineAsync has to add it to a database that already holds duplicates, the
            // statement fails and the whole baseline transaction is rolled back.
            migrationBuilder.CreateIndex(
                name: "IX_Players_Email",
                table: "Players",
                column: "Email",
                unique: true);

            // Unique although the column is nullable: PostgreSQL treats nulls as different from
            // each other, so any number of players may have no FacebookId, while one real id
            // belongs to a single player. An empty string would not be exempt, so a missing id
            // must be stored as null. The same holds for GoogleSubject.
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

            // The overall board's order: highest Points first, and the lower Id first among
            // equals. A query must sort by both columns in these directions, or in both reversed,
            // to read the index without a sort.
            migrationBuilder.CreateIndex(
                name: "IX_Players_Points_Id",
                table: "Players",
                columns: new[] { "Points", "Id" },
                descending: new[] { true, false });

            migrationBuilder.CreateIndex(
                name: "IX_Purchases_PlayerId_Status",
                table: "Purchases",
                columns: new[] { "PlayerId", "Status" });

            // A receipt id names exactly one purchase, so creating the same one twice fails at the
            // database instead of leaving two rows to grant.
            migrationBuilder.CreateIndex(
                name: "IX_Purchases_ReceiptId",
                table: "Purchases",
                column: "ReceiptId",
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_Questions_QuizId",
                table: "Questions",
                column: "QuizId");

            // QuizId leads here because the primary key starts with PlayerId and cannot list one
            // quiz's scores efficiently. Scores descend within a quiz, with PlayerId as the
            // tie-breaker.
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
            // Removed in plain SQL, as it was made, since the table is not part of the model.
            // DatabaseSchema.MigrateAsync names no target migration and so only moves forward;
            // this method runs when a database is explicitly taken back to before this migration,
            // and it deletes all the stored data.
            migrationBuilder.Sql("DROP TABLE IF EXISTS \"Limits\"");

            // The tables can go in any order because no foreign key links them. Dropping a table
            // also drops its indexes and the sequence behind its identity column, so neither needs
            // a step of its own. Unlike the statement above, these drops fail if a table is
            // missing. A table added to Up needs its drop here as well.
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

            migrationBuilder.DropTable(
                name: "SliderPages");
        }
    }
}
