using System.Text.Json;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Json;
using Trivium.Game.App;

namespace Trivium.Game.Api;

public sealed partial class ApiManager
{
    /// <summary>Messages that mean the access token is no longer good, whatever the error code.</summary>
    public static readonly IReadOnlySet<string> TokenMessages =
        new HashSet<string>(StringComparer.Ordinal) { "Empty Token", "Token Expired", "User Token Not Found" };

    /// <summary>The error code of a sign-in that is no longer valid.</summary>
    public const string TokenErrorCode = "10";

    private readonly Dictionary<string, Action<JsonValue>> _handlers = new(StringComparer.Ordinal);

    /// <summary>
    /// The handler table: one entry per action code whose successful answer does something. Each
    /// handler gets the whole answer object (envelope fields included).
    /// </summary>
    private void RegisterHandlers()
    {
        // Sign-in and accounts. UDI has no handler: its answer only hides the busy indicator.
        _handlers[ApiAction.SI] = OnSignIn;
        _handlers[ApiAction.SU] = OnSignUp;
        _handlers[ApiAction.RSO] = OnResendCode;
        _handlers[ApiAction.OV] = OnCodeVerified;
        _handlers[ApiAction.FP] = OnForgotPassword;
        _handlers[ApiAction.CE] = OnChangeEmail;
        _handlers[ApiAction.CP] = OnChangePassword;
        _handlers[ApiAction.EDP] = OnEditProfile;
        _handlers[ApiAction.GUR] = OnRank;
        _handlers[ApiAction.LO] = OnSignOut;
        RegisterProgressHandlers();
        RegisterMatchHandlers();
        RegisterContentHandlers();
        RegisterEconomyHandlers();
    }

    /// <summary>Sets (or replaces) the handler of an action's successful answer.</summary>
    public void SetHandler(string action, Action<JsonValue> handler)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[action] = handler;
    }

    /// <summary>Whether a successful answer to this action runs a handler.</summary>
    public bool HasHandler(string action) => _handlers.ContainsKey(action);

    /// <summary>
    /// Dispatches one parsed answer: a missing or null answer only hides the busy indicator; an error
    /// answer signs the player out (token errors) or shows the server's message; a successful one hides
    /// the busy indicator and runs the action's handler. Malformed answers are logged once and change
    /// nothing; no exception leaves this method.
    /// </summary>
    public void OnDataSplit(JsonValue? data, string action)
    {
        try
        {
            Dispatch(data, action ?? "");
        }
        catch (Exception e)
        {
            Log.LogError(e, "{Action} answer could not be handled", action);
            DisablePreloader();
        }
    }

    private void Dispatch(JsonValue? data, string action)
    {
        if (data == null || data.IsNull)
        {
            DisablePreloader();
            return;
        }
        if (!data.IsObject)
        {
            Malformed(action, "the answer is not a JSON object");
            DisablePreloader();
            return;
        }
        var err = data["err"];
        if (!err.Exists || err.Kind is not (JsonValueKind.String or JsonValueKind.Number))
        {
            Malformed(action, err.Exists ? "err is not a text or a number" : "the answer has no err");
            DisablePreloader();
            return;
        }

        if (err.Text != "0")
        {
            var ui = UIManager.instance;
            if (ui != null && !ApiAction.IsSilentOnError(action))
            {
                var msg = data["msg"];
                bool msgReadable = msg.Kind is JsonValueKind.String or JsonValueKind.Number;
                if (err.Text == TokenErrorCode || (msgReadable && TokenMessages.Contains(msg.Text)))
                {
                    Log.LogInformation("{Action}: the sign-in is no longer valid; signing out", action);
                    Logout();
                }
                else if (!msgReadable)
                {
                    Malformed(action, "the error answer has no msg text");
                }
                else
                {
                    ui.ShowAlert(English ? "Message" : "Mensagem", msg.Text);
                }
            }
            DisablePreloader();
            return;
        }

        DisablePreloader();
        if (_handlers.TryGetValue(action, out var handler)) handler(data);
    }

    /// <summary>The one log line of an answer that cannot be used.</summary>
    internal void Malformed(string action, string problem) =>
        Log.LogWarning("{Action} answer ignored: {Problem}", action, problem);
}
