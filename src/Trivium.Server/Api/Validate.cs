/*
 * Reads single fields from a submitted form and returns them checked, or throws an ApiException
 * whose first text is for the player and whose second names the field. Callers therefore need no
 * error branch of their own. IsEmail and the string overload of Name also serve texts that did not
 * come through a form.
 */
using System.Net.Mail;

namespace Trivium.Server.Api;

/// <summary>Checks of player-supplied texts; each failure says what is wrong in the player's words.</summary>
public static class Validate
{
    public const string NotAnEmail = "This is not a valid e-mail address";
    public const string NotACode = "The code must be six digits";
    public const int MinPasswordLength = 6;

    public static string Email(ApiForm form, string field = "emailId")
    {
        var s = form.Required(field, 254).ToLowerInvariant();
        if (!IsEmail(s)) throw new ApiException(NotAnEmail, $"Field {field} is not a valid e-mail address");
        return s;
    }

    public static bool IsEmail(string s) =>
        s.Length <= 254 && !s.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '"' or '\\' or '<' or '>' or ',' or ';')
        && s.Count(c => c == '@') == 1 && s.IndexOf('@') > 0 && s.IndexOf('@') < s.Length - 1
        && MailAddress.TryCreate(s, out var a) && a.Address == s;

    public static string Name(ApiForm form, string field = "fullName") => Name(form.Required(field, 50), field);

    /// <summary>
    /// Checks the length itself because a text given directly has not passed the form's limit of
    /// 50; an empty text is accepted here.
    /// </summary>
    public static string Name(string s, string field)
    {
        if (s.Length > 50) throw new ApiException("The name is too long (at most 50 characters)", $"Field {field} is too long (at most 50 characters)");
        // The client shows escapes literally, so names must not need any.
        if (s.Any(c => char.IsControl(c) || c is '"' or '\\'))
            throw new ApiException("The name must not contain double quotes, backslashes or control characters",
                $"Field {field} must not contain double quotes, backslashes or control characters");
        return s;
    }

    public static string Password(ApiForm form, string field = "password")
    {
        var s = form.Present(field, 128);
        // Length counts UTF-16 units: five are refused, six accepted.
        if (s.Length < MinPasswordLength)
        {
            var message = field == "newPassword" ? "The new password must have at least {0} characters" : "The password must have at least {0} characters";
            throw new ApiException(message.Replace("{0}", MinPasswordLength.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal),
                $"Field {field} must have at least {MinPasswordLength} characters");
        }
        return s;
    }

    public static string Otp(ApiForm form)
    {
        var s = form.Required("otp", 6);
        // Only 0 to 9 count as digits, not those of other scripts. The code stays text, so
        // "004217" keeps its leading zeros.
        if (s.Length != 6 || !s.All(char.IsAsciiDigit)) throw new ApiException(NotACode, "Field otp must be six digits");
        return s;
    }
}
