/*
 * Checks that requests the API cannot serve still get its usual answer envelope, with words for
 * the player and a technical detail apart from them. The tests go from well-formed requests with
 * an unknown action or missing fields, through raw form bodies, to bodies that are no readable
 * form. They share one server and its log, so the search for Error lines at the end covers what
 * earlier tests of the class logged too.
 */
using System.Text;

namespace Trivium.Server.Tests.Api;

public sealed class EnvelopeTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// No fields are passed with the action, so each row also fixes which missing field is
    /// reported.
    /// </summary>
    [Theory]
    [InlineData("XYZ", "This server does not offer the request XYZ", "no such action")]
    [InlineData("GQ", Trivium.Server.Api.ApiForm.Incomplete, "Missing field quizId")]
    [InlineData("GQL", Trivium.Server.Api.ApiForm.Incomplete, "Missing field categoryId")]
    [InlineData("CE", "Enter your e-mail address", "Missing field emailId")]
    [InlineData("AB", Trivium.Server.Api.ApiForm.Incomplete, "Missing field type")]
    [InlineData("AA", Trivium.Server.Api.ApiForm.Incomplete, "Missing field achievementKey")]
    public async Task Unknown_actions_and_missing_fields_are_told_in_the_players_words_and_named_in_the_log(string action, string message, string detail)
    {
        var a = await f.SignUpAsync();
        f.Refused(await f.AsAsync(a, action), message, detail);
    }

    /// <summary>
    /// Bodies are written already URL-encoded (%40 is the @ sign) and sent without a token. The row
    /// with an empty action leaves EN out altogether.
    /// </summary>
    [Theory]
    [InlineData("SI", "emailId=a%40b.c", "Enter your password", "Missing field password")]
    [InlineData("SU", "emailId=a%40b.c&loginType=normal&fullName=A", "Enter your password", "Missing field password")]
    [InlineData("SU", "emailId=not-an-address&loginType=normal&fullName=A&password=secret1", "This is not a valid e-mail address", "Field emailId is not a valid e-mail address")]
    [InlineData("SU", "emailId=a%40b.c&loginType=normal&fullName=A&password=123", "The password must have at least 6 characters", "Field password must have at least 6 characters")]
    [InlineData("SU", "emailId=a%40b.c&loginType=twitter", "This way of signing in is not offered", null)]
    [InlineData("OV", "emailId=a%40b.c&loginType=normal&otp=12ab56", "The code must be six digits", "Field otp must be six digits")]
    [InlineData("", "method=POST", Trivium.Server.Api.ApiForm.Incomplete, "Missing field EN")]
    public async Task Malformed_open_requests_are_refused_without_a_server_error(string action, string body, string message, string? detail)
    {
        var content = new StringContent(body + (action.Length > 0 ? "&EN=" + action : ""), Encoding.ASCII, "application/x-www-form-urlencoded");
        f.Refused(await f.SendAsync(content, null), message, detail);
    }

    [Fact]
    public async Task Bodies_that_are_not_forms_still_get_an_envelope()
    {
        Api.Fails(await f.SendAsync(new StringContent("{\"EN\":\"SI\"}", Encoding.UTF8, "application/json"), null), "1",
            "The request must be a form post (URL-encoded or multipart)");
        // The multipart body lacks its closing --x-- line. Its content type is set afterwards,
        // because StringContent would label it as plain text.
        var broken = new StringContent("--x\r\nContent-Disposition: form-data; name=\"EN\"\r\n\r\nSI", Encoding.ASCII);
        broken.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=x");
        Api.Fails(await f.SendAsync(broken, null), "1", "The form could not be read");
        // Bad input from a client must not show up as a server error.
        Assert.DoesNotContain(f.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }
}
