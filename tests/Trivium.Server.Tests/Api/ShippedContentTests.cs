/*
 * Takes the content files found beside the test assembly through a real server, following the path
 * a client takes: categories, the quizzes of a category, the questions of a quiz, then slider,
 * daily bonus, achievements and house adverts. Picture addresses met on the way go into one set,
 * which is downloaded only at the end, so a picture used twice is fetched once. A second test asks
 * for the terms and rate pages with different language wishes. xUnit makes a new instance per test
 * case, so a server is started and stopped around every case.
 */
using System.Net;

namespace Trivium.Server.Tests.Api;

/// <summary>The repository's own content files, seeded and served by a real server.</summary>
public sealed class ShippedContentTests : IAsyncLifetime
{
    /// <summary>
    /// The path starts at the base directory, so the result does not depend on the folder the tests
    /// are run from.
    /// </summary>
    private readonly ServerFixture _f = new() { Configure = o => o with { ContentDir = Path.Combine(AppContext.BaseDirectory, "Content") } };

    public Task InitializeAsync() => _f.InitializeAsync();
    public Task DisposeAsync() => _f.DisposeAsync();

    [Fact]
    public async Task Every_category_quiz_question_and_picture_of_the_shipped_content_is_served()
    {
        var a = await _f.SignUpAsync();
        var categories = Api.Ok(await _f.AsAsync(a, "GCL"));
        Assert.True(categories.GetArrayLength() >= 8);
        var pictures = new HashSet<string>();
        foreach (var c in categories.EnumerateArray())
        {
            pictures.Add(c.Text("icon"));
            var quizzes = Api.Ok(await _f.AsAsync(a, "GQL", ("categoryId", c.Text("categoryId"))));
            // The category name is the failure message; without it a short category could not be
            // told from the others.
            Assert.True(quizzes.GetArrayLength() >= 3, c.Text("categoryName"));
            foreach (var q in quizzes.EnumerateArray())
            {
                pictures.Add(q.Text("icon"));
                var questions = Api.Ok(await _f.AsAsync(a, "GQ", ("quizId", q.Text("quizId"))));
                Assert.Equal(10, questions.GetArrayLength());
                foreach (var question in questions.EnumerateArray())
                {
                    Assert.Contains(question.Text("answer"), Trivium.Server.Api.AnswerDigests.Default);
                    // An empty image means a question without a picture; added to the set, it
                    // would make the last loop request an empty address.
                    if (question.Text("image").Length > 0) pictures.Add(question.Text("image"));
                }
            }
        }
        var slider = await _f.AsAsync(a, "GSI");
        // Slider pages name their image relative to base_url, which stands beside the page list in
        // the same answer, not in it.
        foreach (var page in Api.Ok(slider).EnumerateArray()) pictures.Add(slider.Text("base_url") + page.Text("image"));
        // The sum is 7 only when the day is 1, so a player who has just signed up stands on the
        // first day.
        Assert.Equal(7, Api.Ok(await _f.AsAsync(a, "CDB")).Number("day") + 6);
        Assert.Equal(16, Api.Ok(await _f.AsAsync(a, "GA")).GetProperty("achievements").GetArrayLength());

        // Every shipped house advert is usable: none is left out, each placement has some.
        Assert.DoesNotContain(_f.Logs.Lines, l => l.Contains(" left out", StringComparison.Ordinal) && l.Contains("Advert", StringComparison.Ordinal));
        var inventory = (Trivium.Server.Ads.AdInventory)_f.Server.Services.GetService(typeof(Trivium.Server.Ads.AdInventory))!;
        // Runs over the enum itself, so a newly added kind fails here until the content has an
        // advert for it.
        foreach (var kind in Enum.GetValues<Trivium.Server.Ads.AdKind>())
        {
            Assert.NotEmpty(inventory.Of(kind));
            foreach (var creative in inventory.Of(kind))
            {
                pictures.Add(slider.Text("base_url") + creative.Picture);
                Assert.All(new[] { "en", "es", "it", "pt" }, l => Assert.True(creative.Titles.ContainsKey(l) && creative.Texts.ContainsKey(l), creative.Id + " " + l));
            }
        }

        using (var credits = await _f.Http.GetAsync(_f.Server.ApiUrl.Replace(TriviumServer.ApiPath, TriviumServer.CreditsPath)))
        {
            Assert.Equal(HttpStatusCode.OK, credits.StatusCode);
            Assert.Equal("text/plain", credits.Content.Headers.ContentType?.MediaType);
            var text = await credits.Content.ReadAsStringAsync();
            Assert.Contains("Open Database License", text);
            Assert.Contains("flag-icons", text);
        }

        foreach (var url in pictures)
        {
            using var response = await _f.Http.GetAsync(url);
            Assert.True(response.StatusCode == HttpStatusCode.OK, url);
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        }
    }

    [Theory]
    // path, ?lang=, Accept-Language -> a text of the page in that language
    [InlineData("/terms", "", "", "Terms and conditions")]
    [InlineData("/terms", "", "es-ES,es;q=0.9", "Términos y condiciones")]
    [InlineData("/terms", "it", "es", "Termini e condizioni")]
    [InlineData("/terms", "pt-BR", "", "Termos e condições")]
    [InlineData("/terms", "../../server.key", "", "Terms and conditions")]
    [InlineData("/rate", "", "it", "Grazie di giocare a Trivium!")]
    [InlineData("/rate", "en", "pt", "Thank you for playing Trivium!")]
    public async Task The_terms_and_rate_pages_are_served_in_the_language_asked_for(string path, string lang, string header, string expected)
    {
        // An empty lang leaves the parameter out altogether. Escaping keeps a value such as
        // "../../server.key" inside the query, where it names no known language and gets the
        // English page.
        var address = _f.Server.ApiUrl.Replace(TriviumServer.ApiPath, path, StringComparison.Ordinal)
            + (lang.Length > 0 ? "?lang=" + Uri.EscapeDataString(lang) : "");
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        // Added without validation, so the header goes out exactly as the row has it.
        if (header.Length > 0) request.Headers.TryAddWithoutValidation("Accept-Language", header);
        using var response = await _f.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("<h1>" + expected + "</h1>", await response.Content.ReadAsStringAsync());
    }
}
