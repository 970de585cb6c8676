/*
 * Maps the server's entities to tables, keys and indexes through EF Core, one model shared by
 * SQLite and PostgreSQL. The set properties put the entity types into the model, and
 * OnModelCreating then adds what convention can't infer. SchemaUpgrade turns this model into
 * CREATE statements for whatever an existing database lacks, while TriviumSqliteDb and
 * TriviumPostgresDb inherit it for their separate migration sets. Table and column names come from
 * here, and the SQL texts run through PlainSql quote them, so a rename has to reach those texts
 * too.
 */
using Microsoft.EntityFrameworkCore;

namespace Trivium.Server.Data;

public class TriviumDb : DbContext
{
    public TriviumDb(DbContextOptions<TriviumDb> options) : base(options) { }

    /// <summary>For the contexts that name a provider's migrations (<see cref="TriviumSqliteDb"/>, <see cref="TriviumPostgresDb"/>).</summary>
    protected TriviumDb(DbContextOptions options) : base(options) { }

    public DbSet<Player> Players => Set<Player>();
    public DbSet<AccessToken> AccessTokens => Set<AccessToken>();
    public DbSet<PendingSignUp> PendingSignUps => Set<PendingSignUp>();
    public DbSet<PendingEmailChange> PendingEmailChanges => Set<PendingEmailChange>();
    public DbSet<Category> Categories => Set<Category>();
    public DbSet<Quiz> Quizzes => Set<Quiz>();
    public DbSet<Question> Questions => Set<Question>();
    /// <summary>
    /// Has no entry in OnModelCreating, so this property alone brings the type into the model and
    /// names its table; the key is found by convention.
    /// </summary>
    public DbSet<SliderPage> SliderPages => Set<SliderPage>();
    public DbSet<DailyBonusDay> DailyBonusDays => Set<DailyBonusDay>();
    public DbSet<Achievement> Achievements => Set<Achievement>();
    public DbSet<PlayerAchievement> PlayerAchievements => Set<PlayerAchievement>();
    public DbSet<Booster> Boosters => Set<Booster>();
    public DbSet<QuizScore> QuizScores => Set<QuizScore>();
    public DbSet<ContentSetting> ContentSettings => Set<ContentSetting>();
    public DbSet<AdStat> AdStats => Set<AdStat>();
    public DbSet<ContentTranslation> ContentTranslations => Set<ContentTranslation>();
    public DbSet<CategoryScore> CategoryScores => Set<CategoryScore>();
    public DbSet<PointTally> PointTallies => Set<PointTally>();
    public DbSet<BoardState> BoardStates => Set<BoardState>();
    public DbSet<Purchase> Purchases => Set<Purchase>();
    public DbSet<LedgerEntry> Ledger => Set<LedgerEntry>();

    /// <summary>
    /// SchemaUpgrade matches tables and indexes by name: on an existing database a new index here
    /// is created, but a changed length, column or same-named index is left as it was and needs a
    /// migration.
    /// </summary>
    protected override void OnModelCreating(ModelBuilder b)
    {
        b.Entity<Player>(e =>
        {
            e.HasIndex(p => p.Email).IsUnique();
            e.HasIndex(p => p.GoogleSubject).IsUnique();
            e.HasIndex(p => p.FacebookId).IsUnique();
            // The global board reads this index from the top; Id breaks ties as the board does.
            e.HasIndex(p => new { p.Points, p.Id }).IsDescending(true, false);
            // PostgreSQL rejects a longer value, while SQLite doesn't enforce the length, so
            // callers must check it themselves to behave alike on both.
            e.Property(p => p.Email).HasMaxLength(254);
            e.Property(p => p.FullName).HasMaxLength(100);
        });
        b.Entity<AccessToken>(e =>
        {
            e.HasIndex(t => t.Hash).IsUnique();
            e.HasIndex(t => t.PlayerId);
            e.Property(t => t.Hash).HasMaxLength(64);
        });
        // With the address as key, a second sign-up for it must replace the pending row; a plain
        // insert fails.
        b.Entity<PendingSignUp>().HasKey(p => p.Email);
        b.Entity<PendingEmailChange>().HasKey(p => p.PlayerId);
        b.Entity<Quiz>().HasIndex(q => q.CategoryId);
        b.Entity<Question>().HasIndex(q => q.QuizId);
        b.Entity<DailyBonusDay>().HasIndex(d => d.Day).IsUnique();
        b.Entity<Achievement>().HasKey(a => a.Key);
        b.Entity<PlayerAchievement>().HasKey(a => new { a.PlayerId, a.Key });
        b.Entity<Booster>().HasIndex(x => x.PlayerId);
        b.Entity<QuizScore>(e =>
        {
            // The key leads with PlayerId, so it finds one player's scores but can't serve a
            // search by quiz alone, which the index below does.
            e.HasKey(s => new { s.PlayerId, s.QuizId });
            // The quiz board reads this index from the top; PlayerId breaks ties as the board does.
            e.HasIndex(s => new { s.QuizId, s.BestScore, s.PlayerId }).IsDescending(false, true, false);
        });
        b.Entity<CategoryScore>(e =>
        {
            e.HasKey(s => new { s.PlayerId, s.CategoryId });
            // Within a category, rows (50, player 7), (40, player 1), (50, player 3) are read as
            // 50/3, 50/7, 40/1.
            e.HasIndex(s => new { s.CategoryId, s.Points, s.PlayerId }).IsDescending(false, true, false);
        });
        b.Entity<PointTally>().HasKey(t => new { t.Level, t.Bucket });
        b.Entity<BoardState>().HasKey(s => s.Key);
        b.Entity<ContentSetting>().HasKey(s => s.Key);
        b.Entity<AdStat>(e =>
        {
            e.HasKey(s => new { s.Day, s.UnitId, s.CreativeId });
            e.Property(s => s.Day).HasMaxLength(10);
            e.Property(s => s.UnitId).HasMaxLength(100);
            e.Property(s => s.CreativeId).HasMaxLength(64);
        });
        b.Entity<ContentTranslation>().HasKey(t => new { t.Kind, t.OwnerId });
        b.Entity<Purchase>(e =>
        {
            e.HasIndex(x => x.ReceiptId).IsUnique();
            // Also serves a search by PlayerId alone, its leading column.
            e.HasIndex(x => new { x.PlayerId, x.Status });
            e.Property(x => x.ReceiptId).HasMaxLength(32);
            e.Property(x => x.ProductId).HasMaxLength(64);
        });
        b.Entity<LedgerEntry>(e =>
        {
            // Pins the table name, which would otherwise follow the set property's name.
            e.ToTable("Ledger");
            e.HasIndex(x => new { x.PlayerId, x.At });
        });
    }
}
