/*
 * Checks that content, refusals and mail come out in the language a request asks for, and that
 * replacing the content keeps what players already have. The upgrade test runs two servers one
 * after the other over a single database: the first plays a quiz on the old content, the second
 * starts on the new content and must find the same ids, score and account. The tests that start a
 * server set the fixture's AcceptLanguage before the calls whose texts they compare. The last two
 * call the message table directly, with no server.
 */
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Trivium.Server.Content;
using Trivium.Server.Data;

namespace Trivium.Server.Tests.Api;

/// <summary>Content in the player's language, and new content over a database that already has players.</summary>
public sealed class LocalizedContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name gives each
    /// case its own folder and parallel runs can't collide. Nothing is created on disk here.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "trivium-content-" + Guid.NewGuid().ToString("N"));
    private string DataDir => Path.Combine(_root, "data");

    public void Dispose()
    {
        // Tests that never write under the root leave no folder to delete. That raises
        // DirectoryNotFoundException, which is an IOException, so it is swallowed here too, as is
        // a file still held open.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>A server over the test's one data folder and database (SQLite in the folder, or the suite's PostgreSQL).</summary>
    private ServerFixture Fixture(string contentDir, TestDatabase? database = null) => new()
    {
        Configure = o => o with { DataDir = DataDir, ContentDir = contentDir, Database = database?.ConnectionString },
    };

    /// <summary>
    /// The correct option is numbered from 1 and moves with the question: 1 gives (1 % 4) + 1 = 2,
    /// 3 gives 4, and 4 wraps to 1. Every text carries its question number and language, so a
    /// mixed-up row or language shows in a comparison. Passing false leaves the translations null,
    /// which the fallback checks rely on.
    /// </summary>
    private static SeedQuestion Question(int i, bool translated) => new(
        $"Question {i}?", null, [$"A{i}", $"B{i}", $"C{i}", $"D{i}"], (i % 4) + 1,
        translated
            ? new Dictionary<string, SeedQuestionText>
            {
                ["es"] = new($"¿Pregunta {i}?", [$"A{i} es", $"B{i} es", $"C{i} es", $"D{i} es"]),
                ["it"] = new($"Domanda {i}?", [$"A{i} it", $"B{i} it", $"C{i} it", $"D{i} it"]),
                ["pt"] = new($"Pergunta {i}?", [$"A{i} pt", $"B{i} pt", $"C{i} pt", $"D{i} pt"]),
            }
            : null);

    /// <summary>The small test content made again: the geo category renamed and translated, its big quiz cut to four questions, a quiz and a category added.</summary>
    private string WriteNewContent()
    {
        var dir = Path.Combine(_root, "content-new");
        // Must come first: it lays out the content folder, including the Seed directory that the
        // write at the end needs, because File.WriteAllText creates no directories. Only
        // categories.json is then replaced.
        TestContent.Write(dir);
        // The Portuguese name differs from the Italian one on purpose of the check: with equal
        // names, an answer in the wrong language would still pass.
        var names = new Dictionary<string, string> { ["es"] = "Geografía", ["it"] = "Geografia", ["pt"] = "Geografia BR" };
        var file = new SeedCategories(
        [
            new SeedCategory("geo", "Geography", "icons/geo.png",
            [
                new SeedQuiz("capitals", "Capitals", 10, "icons/geo.png", [Question(1, true), Question(2, true), Question(3, false), Question(4, true)],
                    new Dictionary<string, string> { ["es"] = "Capitales", ["it"] = "Capitali", ["pt"] = "Capitais" }),
                new SeedQuiz("rivers", "Rivers", 12, "icons/geo.png", [Question(5, true)]),
                new SeedQuiz("flags", "Flags", 12, "icons/geo.png", [Question(6, true)],
                    new Dictionary<string, string> { ["es"] = "Banderas", ["it"] = "Bandiere", ["pt"] = "Bandeiras" }),
            ], names),
            new SeedCategory("music", "Music", "icons/geo.png",
                [new SeedQuiz("bands", "Bands", 15, "icons/geo.png", [Question(7, false)])]),
            new SeedCategory("elements", "Elements", "icons/geo.png",
                [new SeedQuiz("symbols", "Symbols", 15, "icons/geo.png", [Question(8, true)])],
                new Dictionary<string, string> { ["es"] = "Elementos", ["it"] = "Elementi", ["pt"] = "Elementos" }),
        ]);
        File.WriteAllText(Path.Combine(dir, "Seed", "categories.json"), JsonSerializer.Serialize(file));
        return dir;
    }

    /// <summary>
    /// Reads through the running server's own context factory, so it sees the database that server
    /// uses. The await keeps the context open until the query ends; the callback should return
    /// loaded results, not a query to run later.
    /// </summary>
    private static async Task<T> WithDbAsync<T>(ServerFixture f, Func<TriviumDb, Task<T>> read)
    {
        var factory = f.Server.Services.GetRequiredService<IDbContextFactory<TriviumDb>>();
        await using var db = await factory.CreateDbContextAsync();
        return await read(db);
    }

    /// <summary>
    /// Maps "c:" or "q:" plus the content key to the database id. The prefixes keep a category and
    /// a quiz with the same key apart; ToDictionary throws if two quizzes share a key, even in
    /// different categories.
    /// </summary>
    private static async Task<Dictionary<string, long>> IdsAsync(ServerFixture f) => await WithDbAsync(f, async db =>
        (await db.Categories.Select(c => new { Key = "c:" + c.Key, c.Id }).ToListAsync())
            .Concat(await db.Quizzes.Select(q => new { Key = "q:" + q.Key, q.Id }).ToListAsync())
            .ToDictionary(x => x.Key, x => x.Id));

    [Fact]
    public async Task New_content_over_a_played_database_keeps_ids_scores_and_players_and_answers_in_the_asked_language()
    {
        // Declared outside the try block because the second server is checked against the account
        // and ids taken from the first.
        Account player;
        Dictionary<string, long> before;
        var oldContent = Path.Combine(_root, "content-old");
        TestContent.Write(oldContent);
        // Both servers use the same database: the second one starts on what the first one left.
        await using var database = await TestDatabase.CreateAsync();
        var first = Fixture(oldContent, database);
        await first.InitializeAsync();
        try
        {
            player = await first.SignUpAsync();
            before = await IdsAsync(first);
            // Stores a result of 7 out of 10 worth 70 points, so there is a score row and a points
            // total that the new content could damage.
            Api.Ok(await first.AsAsync(player, "UUQS", ("quizId", before["q:capitals"].ToString()), ("totalQuestion", "10"), ("trueAnswer", "7"), ("isWin", "1"), ("score", "70")));
        }
        finally
        {
            // The first server is shut down before the second starts, so the two never run on the
            // shared data folder and database together.
            await first.DisposeAsync();
        }

        var second = Fixture(WriteNewContent(), database);
        await second.InitializeAsync();
        try
        {
            var after = await IdsAsync(second);
            // Compares old ids only, so additions are allowed. A key that vanished fails as well,
            // since the indexer throws.
            foreach (var (key, id) in before) Assert.Equal(id, after[key]);
            Assert.Contains("q:flags", after.Keys);
            Assert.Contains("c:elements", after.Keys);
            // SingleAsync also proves that the restart neither dropped nor duplicated the score
            // row.
            var score = await WithDbAsync(second, db => db.QuizScores.SingleAsync());
            Assert.Equal((long.Parse(player.UserId), before["q:capitals"]), (score.PlayerId, score.QuizId));
            Assert.Equal(70, score.BestScore);
            Assert.Equal(70, await WithDbAsync(second, db => db.Players.Where(p => p.Email == player.Email).Select(p => p.Points).SingleAsync()));
            // The same account signs in again: its token and record survived.
            Api.Ok(await second.AsAsync(player, "GGA"));
            // The count matches the new file exactly, so the quiz's earlier questions are gone
            // rather than mixed with the new ones, although a score already refers to the quiz.
            Assert.Equal(4, await WithDbAsync(second, db => db.Questions.CountAsync(q => q.QuizId == before["q:capitals"])));

            second.AcceptLanguage = "it-IT,it;q=0.9,en;q=0.5";
            var categories = Api.Ok(await second.AsAsync(player, "GCL"));
            // Music has no translated names and keeps its English one between two Italian names,
            // so the fallback works per item, not per list. The order is that of the content file.
            Assert.Equal(["Geografia", "Music", "Elementi"], categories.EnumerateArray().Select(c => c.Text("categoryName")).ToArray());
            Assert.Equal(before["c:geo"].ToString(), categories[0].Text("categoryId"));
            var quizzes = Api.Ok(await second.AsAsync(player, "GQL", ("categoryId", before["c:geo"].ToString())));
            Assert.Equal(["Capitali", "Rivers", "Bandiere"], quizzes.EnumerateArray().Select(q => q.Text("quizName")).ToArray());

            // Each language gets its own text and options; a question without a translation stays English.
            foreach (var (header, expected) in new[] { ("pt-BR", "Pergunta 1?|A1 pt|B1 pt|C1 pt|D1 pt"), ("es", "¿Pregunta 1?|A1 es|B1 es|C1 es|D1 es"), ("de-DE, fr;q=0.8", "Question 1?|A1|B1|C1|D1"), ("it;q=0, en", "Question 1?|A1|B1|C1|D1") })
            {
                // The four headers cover a regional tag reduced to its language (pt-BR to pt), a
                // plain tag, languages the content lacks, and Italian refused with q=0, where
                // English must win.
                second.AcceptLanguage = header;
                var questions = Api.Ok(await second.AsAsync(player, "GQ", ("quizId", before["q:capitals"].ToString()))).EnumerateArray().ToList();
                Assert.Equal(4, questions.Count);
                var texts = questions.Select(q => string.Join('|', q.Text("question"), q.Text("option1"), q.Text("option2"), q.Text("option3"), q.Text("option4"))).ToList();
                Assert.Contains(expected, texts);
                Assert.Contains("Question 3?|A3|B3|C3|D3", texts);
                // Finds question 1 in any language by its digit. This works while the quiz holds
                // questions 1 to 4; a question 10 would make Single throw.
                var one = questions.Single(q => q.Text("question").Contains('1'));
                // Question 1 has option 2 as its answer, which is index 1 counted from zero. The
                // digest must stay the same in each language, as translation changes the texts but
                // not the option order.
                Assert.Equal(Trivium.Server.Api.AnswerDigests.Default[1], one.Text("answer"));
            }
        }
        finally
        {
            await second.DisposeAsync();
        }
    }

    [Theory]
    [InlineData(null, "This quiz is not available", "The game sent an incomplete request. Try again or update the game")]
    [InlineData("es-ES", "Este cuestionario no está disponible", "El juego envió una solicitud incompleta. Inténtalo de nuevo o actualiza el juego")]
    [InlineData("it", "Questo quiz non è disponibile", "Il gioco ha inviato una richiesta incompleta. Riprova o aggiorna il gioco")]
    [InlineData("pt-BR,pt;q=0.9", "Este quiz não está disponível", "O jogo enviou uma solicitação incompleta. Tente novamente ou atualize o jogo")]
    [InlineData("fr-FR", "This quiz is not available", "The game sent an incomplete request. Try again or update the game")]
    public async Task Refusals_come_in_the_asked_language_with_English_as_the_fallback(string? header, string unknownQuiz, string missingField)
    {
        var f = new ServerFixture();
        await f.InitializeAsync();
        try
        {
            var a = await f.SignUpAsync();
            // Set after the sign-up, so only the two refusals below depend on the header.
            f.AcceptLanguage = header;
            // An id that no quiz has and a missing id take different refusals, so two messages are
            // checked per language.
            Api.Fails(await f.AsAsync(a, "GQ", ("quizId", "999999")), "1", unknownQuiz);
            Api.Fails(await f.AsAsync(a, "GQ"), "1", missingField);
        }
        finally
        {
            await f.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_code_mail_is_written_in_the_language_of_the_sign_up()
    {
        var f = new ServerFixture();
        await f.InitializeAsync();
        try
        {
            // Has to precede the sign-up request, because the mail takes its language from that
            // request.
            f.AcceptLanguage = "pt-BR";
            var email = f.NewEmail();
            Api.Ok(await f.PostAsync("SU", null, ("emailId", email), ("loginType", "normal"), ("fullName", "Ana"), ("password", "secret-pass"), ("deviceId", "1")));
            var mail = f.LatestMail(email);
            Assert.StartsWith("Seu código do Trivium é ", mail);
            Assert.Matches(@"\d{6}", mail);
        }
        finally
        {
            await f.DisposeAsync();
        }
    }

    /// <summary>
    /// The varying part is carried into the translation, be it a number such as 50 or a word such
    /// as XYZ. A message that matches no row comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("The name is too long (at most 50 characters)", "es", "El nombre es demasiado largo (como máximo 50 caracteres)")]
    [InlineData("The picture must be at most 1024 pixels on each side", "pt", "A imagem deve ter no máximo 1024 pixels de cada lado")]
    [InlineData("This server does not offer the request XYZ", "it", "Questo server non offre la richiesta XYZ")]
    [InlineData("Too many failed sign-ins for this e-mail address. Try again in 5 minutes", "it", "Troppi accessi non riusciti per questo indirizzo e-mail. Riprova tra 5 minuti")]
    [InlineData("You already own this product", "pt", "Você já tem este produto")]
    [InlineData("A message the table does not know", "it", "A message the table does not know")]
    public void Messages_with_varying_parts_are_translated_by_their_pattern(string english, string language, string expected) =>
        Assert.Equal(expected, Trivium.Server.Api.ServerTexts.Translate(english, language));

    [Fact]
    public void Every_message_of_the_table_has_every_language_and_keeps_its_placeholders()
    {
        foreach (var row in Trivium.Server.Api.ServerTexts.Rows)
        {
            Assert.Equal(ContentLanguage.All.Count, row.Length);
            // Sorted because word order differs between languages: "{1} of {0}" and "{0} of {1}"
            // both give {0}, {1}. Repeats are kept, so a placeholder used twice must appear twice
            // in each text. Only single-digit placeholders are matched.
            var placeholders = System.Text.RegularExpressions.Regex.Matches(row[0], @"\{\d\}").Select(m => m.Value).Order().ToArray();
            foreach (var text in row)
            {
                Assert.False(string.IsNullOrWhiteSpace(text), row[0]);
                Assert.Equal(placeholders, System.Text.RegularExpressions.Regex.Matches(text, @"\{\d\}").Select(m => m.Value).Order().ToArray());
            }
        }
    }
}
