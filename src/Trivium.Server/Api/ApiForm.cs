using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Trivium.Server.Api;

/// <summary>
/// Typed access to the fields of one request. A failure tells the player what to do in their own
/// words (a field they type is named as they know it) and names the form field only in its detail for the log.
/// </summary>
public sealed class ApiForm(IFormCollection form)
{
    /// <summary>A field the game fills in itself is missing: only a fault or an older game sends that.</summary>
    public const string Incomplete = "The game sent an incomplete request. Try again or update the game";
    /// <summary>A field the game fills in itself holds something the server cannot use.</summary>
    public const string Unusable = "The game sent a value the server cannot use. Try again or update the game";

    private sealed record Typed(string Missing, string TooLong);

    /// <summary>The fields a player types, with what to tell them; {0} is the most characters allowed.</summary>
    private static readonly Dictionary<string, Typed> TypedFields = new(StringComparer.Ordinal)
    {
        ["emailId"] = new("Enter your e-mail address", Validate.NotAnEmail),
        ["password"] = new("Enter your password", "The password is too long (at most {0} characters)"),
        ["newPassword"] = new("Enter your new password", "The new password is too long (at most {0} characters)"),
        ["oldPassword"] = new("Enter your old password", "The old password is too long (at most {0} characters)"),
        ["fullName"] = new("Enter your name", "The name is too long (at most {0} characters)"),
        ["otp"] = new("Enter the code", Validate.NotACode),
    };

    private static ApiException Missing(string name) =>
        new(TypedFields.TryGetValue(name, out var t) ? t.Missing : Incomplete, $"Missing field {name}");

    private static ApiException TooLong(string name, int maxLength) =>
        new(TypedFields.TryGetValue(name, out var t) ? t.TooLong.Replace("{0}", maxLength.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) : Unusable,
            $"Field {name} is too long (at most {maxLength} characters)");

    public IFormCollection Raw => form;

    public bool Has(string name) => form.ContainsKey(name);

    public string? Optional(string name) => form.TryGetValue(name, out var v) ? v.ToString() : null;

    public string Required(string name, int maxLength = 256)
    {
        if (!form.TryGetValue(name, out var v) || string.IsNullOrWhiteSpace(v.ToString()))
            throw Missing(name);
        var s = v.ToString().Trim();
        if (s.Length > maxLength) throw TooLong(name, maxLength);
        return s;
    }

    /// <summary>The field as given, which may be empty; missing is an error.</summary>
    public string Present(string name, int maxLength = 256)
    {
        if (!form.TryGetValue(name, out var v)) throw Missing(name);
        var s = v.ToString();
        if (s.Length > maxLength) throw TooLong(name, maxLength);
        return s;
    }

    public long RequiredLong(string name, long min, long max)
    {
        var s = Required(name, 24);
        if (!long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new ApiException(Unusable, $"Field {name} must be a whole number from {min} to {max}");
        return value;
    }

    public int RequiredInt(string name, int min, int max) => (int)RequiredLong(name, min, max);

    public long RequiredId(string name) => RequiredLong(name, 1, long.MaxValue);
}
