using System.Globalization;

namespace Trivium.Game.Api;

/// <summary>What one post gave: the answer's body and HTTP status, or the error text of a failure.</summary>
/// <param name="NetworkFailure">The server could not be reached (worth trying again later).</param>
public sealed record ApiPostResult(string? Body, int Status, string StatusText, string? Error, bool NetworkFailure)
{
    /// <summary>An answer of the server.</summary>
    public static ApiPostResult Answer(int status, string body, string? reason = null) =>
        new(body, status, "HTTP " + status.ToString(CultureInfo.InvariantCulture) + " " + reason, null, false);

    /// <summary>A post that got no answer.</summary>
    public static ApiPostResult Failed(string error, bool networkFailure) => new(null, 0, "", error, networkFailure);
}

/// <summary>
/// Carries the request sender's posts to the API server. The game posts through the one registered in
/// the loop's services, or over HTTP when none is; tests register one that records each post as it is
/// made and answers when they say.
/// </summary>
public interface IApiTransport
{
    /// <summary>
    /// Posts <paramref name="form"/> to <paramref name="url"/>, with <paramref name="token"/> as the
    /// Authorization header when it is not null. Never throws: a failure is a result.
    /// </summary>
    Task<ApiPostResult> PostAsync(Uri url, FormData form, string? token);
}

/// <summary>The API transport over the loop's shared HTTP client.</summary>
public sealed class HttpApiTransport(HttpClient http) : IApiTransport
{
    public async Task<ApiPostResult> PostAsync(Uri url, FormData form, string? token)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = form.ToContent() };
            request.Headers.TryAddWithoutValidation("Accept-Language", I18n.LanguageManager.RequestLanguage);
            if (token != null && (!ApiManager.IsHeaderSafe(token) || !request.Headers.TryAddWithoutValidation("Authorization", token)))
                return ApiPostResult.Failed(ApiManager.TokenNotSendable, false);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return ApiPostResult.Answer((int)response.StatusCode, body, response.ReasonPhrase);
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConfigurationLimitExceeded)
        {
            return ApiPostResult.Failed(e.Message, false);
        }
        catch (HttpRequestException e)
        {
            return ApiPostResult.Failed(e.Message, true);
        }
        catch (IOException e)
        {
            return ApiPostResult.Failed(e.Message, true);
        }
        catch (TaskCanceledException)
        {
            return ApiPostResult.Failed("The request timed out", true);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NotSupportedException or ArgumentException)
        {
            return ApiPostResult.Failed(e.Message, false);
        }
    }
}
