using System.Globalization;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Json;

namespace Trivium.Game.Api;

/// <summary>
/// The log lines of the answer readers: an answer that cannot be used is refused with one line, an
/// element of a list that lacks what it needs is skipped with one line and the others are used.
/// </summary>
public static class AnswerLog
{
    /// <summary>The one line of an answer that is refused.</summary>
    public static void Malformed(ILogger log, string action, string problem) =>
        log.LogWarning("{Action} answer ignored: {Problem}", action, problem);

    /// <summary>The one line of a list element that is skipped.</summary>
    public static void Skipped(ILogger log, string action, int index, string problem) =>
        log.LogWarning("{Action} answer: element {Index} skipped: {Problem}", action, index, problem);

    /// <summary>The elements of an answer's "data" list, or null (logged) when it is not a list.</summary>
    public static JsonValue? DataArray(JsonValue answer, string action, ILogger log)
    {
        var data = answer["data"];
        if (data.IsArray) return data;
        Malformed(log, action, data.Exists ? "data is not a list" : "the answer has no data");
        return null;
    }

    /// <summary>
    /// Reads every element of an answer's "data" list with <paramref name="read"/>; an element whose
    /// fields hold a problem is skipped (logged). Null (logged) when "data" is not a list.
    /// </summary>
    public static List<T>? Elements<T>(JsonValue answer, string action, ILogger log, Func<AnswerFields, T> read)
    {
        if (DataArray(answer, action, log) is not { } list) return null;
        var records = new List<T>();
        int i = 0;
        foreach (var element in list)
        {
            var f = new AnswerFields(element, "data[" + i.ToString(CultureInfo.InvariantCulture) + "]");
            var record = read(f);
            if (f.Ok) records.Add(record);
            else Skipped(log, action, i, f.Problem!);
            i++;
        }
        return records;
    }

    /// <summary>Replaces every escaped slash ("\/") with a slash (question texts keep JSON escapes as written).</summary>
    public static string ConvertString(string? str) => str?.Replace("\\/", "/", StringComparison.Ordinal) ?? "";
}
