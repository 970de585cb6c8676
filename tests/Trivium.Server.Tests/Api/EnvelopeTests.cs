using System.Text;

namespace Trivium.Server.Tests.Api;

public sealed class EnvelopeTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData("XYZ", "Unknown action in field EN: XYZ")]
    [InlineData("GQ", "Missing field quizId")]
    [InlineData("GQL", "Missing field categoryId")]
    [InlineData("CE", "Missing field emailId")]
    [InlineData("AB", "Missing field type")]
    [InlineData("AA", "Missing field achievementKey")]
    public async Task Unknown_actions_and_missing_fields_are_named(string action, string message)
    {
        var a = await f.SignUpAsync();
        Api.Fails(await f.AsAsync(a, action), "1", message);
    }

    [Theory]
    [InlineData("SI", "emailId=a%40b.c", "Missing field password")]
    [InlineData("SU", "emailId=a%40b.c&loginType=normal&fullName=A", "Missing field password")]
    [InlineData("SU", "emailId=not-an-address&loginType=normal&fullName=A&password=secret1", "Field emailId is not a valid e-mail address")]
    [InlineData("SU", "emailId=a%40b.c&loginType=normal&fullName=A&password=123", "Field password must have at least 6 characters")]
    [InlineData("SU", "emailId=a%40b.c&loginType=twitter", "Field loginType must be normal, google or facebook")]
    [InlineData("OV", "emailId=a%40b.c&loginType=normal&otp=12ab56", "Field otp must be six digits")]
    [InlineData("", "method=POST", "Missing field EN")]
    public async Task Malformed_open_requests_are_refused_without_a_server_error(string action, string body, string message)
    {
        var content = new StringContent(body + (action.Length > 0 ? "&EN=" + action : ""), Encoding.ASCII, "application/x-www-form-urlencoded");
        Api.Fails(await f.SendAsync(content, null), "1", message);
    }

    [Fact]
    public async Task Bodies_that_are_not_forms_still_get_an_envelope()
    {
        Api.Fails(await f.SendAsync(new StringContent("{\"EN\":\"SI\"}", Encoding.UTF8, "application/json"), null), "1",
            "The request must be a form post (URL-encoded or multipart)");
        var broken = new StringContent("--x\r\nContent-Disposition: form-data; name=\"EN\"\r\n\r\nSI", Encoding.ASCII);
        broken.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=x");
        Api.Fails(await f.SendAsync(broken, null), "1", "The form could not be read");
        Assert.DoesNotContain(f.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }
}
