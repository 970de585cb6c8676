namespace Trivium.Server.Api;

/// <summary>
/// The digest texts that mark the right option of a question, one per option position (1 to 4).
/// The game client holds the same four values in its configuration.
/// </summary>
public static class AnswerDigests
{
    /// <summary>MD5 of "option1" to "option4".</summary>
    public static readonly IReadOnlyList<string> Default =
    [
        "d38cee6bff51021902cca0d0dbdad9c3",
        "357956d06fe58f75755e95487b6d4649",
        "c59e3f94bfaceada78aacd88f966f620",
        "abf1705719595c78b8799d6abc0c7c98",
    ];

    public static bool IsValid(IReadOnlyList<string>? digests) =>
        digests is { Count: 4 }
        && digests.All(d => d.Length == 32 && d.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'))
        && digests.Distinct(StringComparer.Ordinal).Count() == 4;
}
