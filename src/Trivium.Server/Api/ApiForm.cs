using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Trivium.Server.Api;

/// <summary>Typed access to the fields of one request; every failure names the field.</summary>
public sealed class ApiForm(IFormCollection form)
{
    public IFormCollection Raw => form;

    public bool Has(string name) => form.ContainsKey(name);

    public string? Optional(string name) => form.TryGetValue(name, out var v) ? v.ToString() : null;

    public string Required(string name, int maxLength = 256)
    {
        if (!form.TryGetValue(name, out var v) || string.IsNullOrWhiteSpace(v.ToString()))
            throw new ApiException($"Missing field {name}");
        var s = v.ToString().Trim();
        if (s.Length > maxLength) throw new ApiException($"Field {name} is too long (at most {maxLength} characters)");
        return s;
    }

    /// <summary>The field as given, which may be empty; missing is an error.</summary>
    public string Present(string name, int maxLength = 256)
    {
        if (!form.TryGetValue(name, out var v)) throw new ApiException($"Missing field {name}");
        var s = v.ToString();
        if (s.Length > maxLength) throw new ApiException($"Field {name} is too long (at most {maxLength} characters)");
        return s;
    }

    public long RequiredLong(string name, long min, long max)
    {
        var s = Required(name, 24);
        if (!long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new ApiException($"Field {name} must be a whole number from {min} to {max}");
        return value;
    }

    public int RequiredInt(string name, int min, int max) => (int)RequiredLong(name, min, max);

    public long RequiredId(string name) => RequiredLong(name, 1, long.MaxValue);
}
