/*
 * Turns one form post into one JSON answer. HandleAsync calls DispatchAsync, which reads the form,
 * finds the action named by EN in a shared table, checks the token where the action asks for one
 * and runs the handler with a new ApiContext. Refusals travel up as exceptions, and HandleAsync
 * maps each kind to an err value: "10" for a rejected token, "1" for the others. Answers go out
 * through WriteAsync with HTTP status 200, so a client must read err to learn the outcome.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using Trivium.Server.Content;
using Trivium.Server.Data;

namespace Trivium.Server.Api;

/// <summary>How an action is reached: without a token, with one, or with one only in some cases.</summary>
public enum Access { Open, Token, TokenUnlessSignUp }

/// <summary>
/// NeedsUserId makes the userId field mandatory, but it only counts when a token is checked.
/// Without it, a userId that is sent anyway is still compared with the signed-in player.
/// </summary>
public sealed record ApiAction(Access Access, bool NeedsUserId, Func<ApiContext, Task<ApiAnswer>> Handle);

/// <summary>POST /service_new: reads the form, checks the token, runs the action named by EN.</summary>
public sealed class ApiEndpoint(ApiServices services, TriviumDbPool dbs)
{
    /// <summary>
    /// Built once and only read afterwards, so requests running at the same time share it without a
    /// lock. Adding entries later would break that.
    /// </summary>
    private static readonly Dictionary<string, ApiAction> Actions = BuildActions();

    private static Dictionary<string, ApiAction> BuildActions()
    {
        // Codes match by exact case: "gq" does not find "GQ".
        var map = new Dictionary<string, ApiAction>(StringComparer.Ordinal);
        AccountActions.Register(map);
        ContentActions.Register(map);
        EconomyActions.Register(map);
        Store.StoreActions.Register(map);
        return map;
    }

    public static IReadOnlyCollection<string> ActionCodes => Actions.Keys;

    public async Task HandleAsync(HttpContext http)
    {
        string? action = null;
        ApiAnswer answer;
        try
        {
            // The callback hands the code out before anything later can throw, so the catch blocks
            // can name the action in the log.
            answer = await DispatchAsync(http, a => action = a);
        }
        catch (ApiException e)
        {
            if (e.Detail is not null) services.Log.LogDebug("Action {Action} refused: {Detail}", action ?? "(none)", e.Detail);
            answer = ApiAnswer.Fail(e.Message);
        }
        catch (Limits.ServerBusyException e)
        {
            answer = ApiAnswer.Fail(e.Message);
        }
        catch (TokenRejectedException)
        {
            answer = ApiAnswer.TokenFail(Auth.TokenService.NotFound);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The client has gone, so nobody is left to read an answer. A cancellation from
            // another source fails the filter and ends as "Server error".
            return;
        }
        catch (Exception e)
        {
            services.Log.LogError(e, "Action {Action} failed", action ?? "(none)");
            answer = ApiAnswer.Fail("Server error");
        }
        // Stays outside the try, so a failure while writing is not turned into a second answer on
        // a response already begun.
        await WriteAsync(http, answer);
    }

    /// <summary>The answer with its message in the request's language.</summary>
    private static ApiAnswer Localized(ApiAnswer answer, string language)
    {
        if (answer.Msg.Length == 0 || language == ContentLanguage.English) return answer;
        // Msg can only be set at creation, so a copy is made. A new field of ApiAnswer must be
        // copied here too, or translated answers lose it.
        return new ApiAnswer { Err = answer.Err, Msg = ServerTexts.Translate(answer.Msg, language), Data = answer.Data, Extra = answer.Extra };
    }

    /// <summary>Writes the answer, its message in the language of the request's Accept-Language header.</summary>
    public static async Task WriteAsync(HttpContext http, ApiAnswer answer)
    {
        answer = Localized(answer, ContentLanguage.FromHeader(http.Request.Headers.AcceptLanguage));
        http.Response.StatusCode = StatusCodes.Status200OK;
        http.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(http.Response.Body, answer, ApiAnswer.JsonOptions, http.RequestAborted);
    }

    private async Task<ApiAnswer> DispatchAsync(HttpContext http, Action<string> named)
    {
        if (!http.Request.HasFormContentType)
            return ApiAnswer.Fail("The request must be a form post (URL-encoded or multipart)");
        IFormCollection raw;
        try
        {
            raw = await http.Request.ReadFormAsync(http.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException || (e is IOException && !http.RequestAborted.IsCancellationRequested))
        {
            return ApiAnswer.Fail("The form could not be read");
        }
        var form = new ApiForm(raw);
        // A blank EN, or one over 16 characters, throws before the action is named, so the log
        // shows "(none)".
        var code = form.Required("EN", 16);
        named(code);
        if (!Actions.TryGetValue(code, out var def))
        {
            services.Log.LogDebug("Action {Action} refused: no such action", Printable(code));
            return ApiAnswer.Fail($"This server does not offer the request {Printable(code)}");
        }

        // Rented only once the action is known, and given back when this method ends, which is
        // before the answer is serialized. Handlers must therefore return loaded data, not a query
        // still to run.
        await using var lease = await dbs.RentAsync(http.RequestAborted);
        var ctx = new ApiContext { Http = http, Form = form, Session = lease.Session, Services = services };

        // For TokenUnlessSignUp only the loginType "changeEmail", in exact case, needs a token.
        // With another value or none the handler runs with PlayerId 0.
        var needsToken = def.Access switch
        {
            Access.Token => true,
            Access.TokenUnlessSignUp => string.Equals(form.Optional("loginType")?.Trim(), "changeEmail", StringComparison.Ordinal),
            _ => false,
        };
        if (needsToken)
        {
            var (playerId, tokenId, error) = await services.Tokens.CheckAsync(http.Request.Headers.Authorization.ToString(), lease.Session, http.RequestAborted);
            if (error is not null) return ApiAnswer.TokenFail(error);
            ctx.PlayerId = playerId;
            ctx.TokenId = tokenId;
            // In GUD the userId names the player being looked at, so comparing it with the
            // signed-in one would refuse the request.
            if (code != "GUD" && (def.NeedsUserId || form.Has("userId")))
            {
                var userId = form.Required("userId", 24);
                // Compared as text, so "007" is refused for player 7.
                if (userId != playerId.ToString(CultureInfo.InvariantCulture))
                {
                    services.Log.LogDebug("Action {Action} refused: Field userId is not the signed-in player", code);
                    return ApiAnswer.Fail(NotSignedInPlayer);
                }
            }
        }
        return await def.Handle(ctx);
    }

    public const string NotSignedInPlayer = "This request is for another player. Sign in again";

    /// <summary>
    /// The code comes from the client and goes into the log and the message, so only printable
    /// ASCII without quotes and backslashes is kept, at most 16 characters: G"Q becomes GQ.
    /// </summary>
    private static string Printable(string s) => new(s.Where(c => c is >= ' ' and < '\u007f' && c != '"' && c != '\\').Take(16).ToArray());
}
