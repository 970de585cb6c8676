/*
 * Turns the advert seed file into checked, ready-to-send creatives and keeps them in memory under
 * two indexes. Load empties both indexes, reads the file and passes each entry through Resolve,
 * which either builds a creative or returns the reason it cannot be used. Target maps content keys
 * to ids, so the content has to be loaded before Load runs. Afterwards Of gives the advert request
 * its candidates by kind, and Find lets the event endpoint check a creative id that a client sends
 * back.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Logging;
using Trivium.Server.Content;

namespace Trivium.Server.Ads;

/// <summary>The three kinds of advert placement, as the seed file and the answers name them.</summary>
public enum AdKind
{
    Banner,
    Interstitial,
    Rewarded,
}

/// <summary>One house advert, its target resolved to an in-game link or a web address.</summary>
public sealed record AdCreative(
    string Id,
    AdKind Kind,
    string Picture,
    string Target,
    IReadOnlyDictionary<string, string> Titles,
    IReadOnlyDictionary<string, string> Texts,
    int Seconds)
{
    /// <summary>The title in <paramref name="language"/>, English when it has none.</summary>
    public string Title(string language) => InLanguage(Titles, language);

    public string Text(string language) => InLanguage(Texts, language);

    /// <summary>
    /// Tries the asked language, then English, then an empty string. Creatives built by Resolve
    /// hold English in both dictionaries, so for them the last step is not reached.
    /// </summary>
    private static string InLanguage(IReadOnlyDictionary<string, string> texts, string language) =>
        texts.TryGetValue(language, out var t) ? t : texts.TryGetValue(AdInventory.FallbackLanguage, out var en) ? en : "";
}

/// <summary>
/// The house adverts the placements are filled from: Seed/adverts.json, read at start. A creative whose
/// kind, picture or target cannot be used is left out with one log line; a missing file is an empty
/// inventory, and every request then answers "no fill".
/// </summary>
public sealed class AdInventory
{
    public const string FileName = "adverts.json";
    public const string FallbackLanguage = ContentLanguage.English;
    public const int DefaultRewardedSeconds = 15;

    /// <summary>
    /// Comments in the seed file are skipped; with the default options they would raise a
    /// JsonException and leave the inventory empty.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Holds the same creatives as _byId. A kind without usable creatives has no entry, which Of
    /// turns into an empty list.
    /// </summary>
    private readonly Dictionary<AdKind, AdCreative[]> _byKind = new();
    /// <summary>
    /// Ids are compared ordinally, so two that differ only in case are separate creatives.
    /// </summary>
    private readonly Dictionary<string, AdCreative> _byId = new(StringComparer.Ordinal);

    public IReadOnlyList<AdCreative> Of(AdKind kind) => _byKind.TryGetValue(kind, out var list) ? list : [];

    public AdCreative? Find(string id) => _byId.GetValueOrDefault(id);

    public int Count => _byId.Count;

    /// <summary>
    /// Reads the seed file in place of what was read before (at start, once the content is loaded);
    /// targets naming a category or quiz are resolved against the content.
    /// </summary>
    public void Load(string seedDir, string picturesDir, ContentCache content, ILogger log)
    {
        // Clearing comes before the early returns below, so a missing or invalid file leaves
        // nothing of an earlier load behind.
        _byKind.Clear();
        _byId.Clear();
        var inventory = this;
        var path = Path.Combine(seedDir, FileName);
        if (!File.Exists(path))
        {
            log.LogInformation("No advert inventory ({File} not found): every advert request answers no fill", path);
            return;
        }
        SeedFile? file;
        try
        {
            file = JsonSerializer.Deserialize<SeedFile>(File.ReadAllText(path), Json);
        }
        catch (JsonException e)
        {
            log.LogWarning("Advert inventory {File} is not valid JSON ({Reason}): every advert request answers no fill", path, e.Message);
            return;
        }
        var lists = new Dictionary<AdKind, List<AdCreative>>();
        // A file holding just null, or one without a creatives list, counts as an empty list.
        foreach (var seed in file?.Creatives ?? [])
        {
            // Exactly one of the two results is set: a problem text, or a creative when the
            // problem is null. The null-forgiving use of creative below rests on this.
            var problem = Resolve(seed, picturesDir, content, out var creative);
            if (problem != null)
            {
                log.LogWarning("Advert {Id} left out: {Problem}", seed.Id, problem);
                continue;
            }
            // The first entry with an id wins, even when a later one is of another kind. Adding
            // here before the per-kind list keeps a rejected duplicate out of both indexes.
            if (!inventory._byId.TryAdd(creative!.Id, creative))
            {
                log.LogWarning("Advert {Id} left out: the id is used twice", seed.Id);
                continue;
            }
            (lists.TryGetValue(creative.Kind, out var list) ? list : lists[creative.Kind] = []).Add(creative);
        }
        foreach (var (kind, list) in lists) inventory._byKind[kind] = [.. list];
        log.LogInformation("Advert inventory: {Banners} banners, {Interstitials} interstitials, {Rewarded} rewarded videos",
            inventory.Of(AdKind.Banner).Count, inventory.Of(AdKind.Interstitial).Count, inventory.Of(AdKind.Rewarded).Count);
    }

    private static string? Resolve(SeedCreative seed, string picturesDir, ContentCache content, out AdCreative? creative)
    {
        creative = null;
        if (string.IsNullOrWhiteSpace(seed.Id) || seed.Id.Length > 64) return "no id (or one longer than 64 characters)";
        // Enum.TryParse also accepts numbers, so "7" would parse to an undefined kind; IsDefined
        // rejects it, while "1" passes as Interstitial.
        if (!Enum.TryParse<AdKind>(seed.Kind, ignoreCase: true, out var kind) || !Enum.IsDefined(kind)) return $"kind '{seed.Kind}' is not banner, interstitial or rewarded";
        // Path.Combine drops picturesDir when its second argument is rooted, and ".." could climb
        // out of the folder, so both are refused before the file check.
        if (string.IsNullOrWhiteSpace(seed.Picture) || seed.Picture.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(seed.Picture))
            return "no picture under Pictures/";
        if (!File.Exists(Path.Combine(picturesDir, seed.Picture))) return $"picture {seed.Picture} does not exist";
        var target = Target(seed.Target, content);
        if (target == null) return $"target '{seed.Target}' names no category, quiz or web address";
        var titles = seed.Title ?? new Dictionary<string, string>();
        var texts = seed.Text ?? new Dictionary<string, string>();
        // The language key must match exactly, since the case-insensitive option covers property
        // names and not dictionary keys.
        if (!titles.ContainsKey(FallbackLanguage) || !texts.ContainsKey(FallbackLanguage)) return "no English title or text";
        // Rewarded adverts keep 1 to 60 seconds and otherwise get the default: 30 stays 30, while
        // 90, 0 or a missing value becomes 15. Other kinds get 0 whatever the seed says.
        var seconds = kind == AdKind.Rewarded ? seed.Seconds is > 0 and <= 60 ? seed.Seconds.Value : DefaultRewardedSeconds : 0;
        creative = new AdCreative(seed.Id, kind, seed.Picture, target, titles, texts, seconds);
        return null;
    }

    /// <summary>"category:KEY" and "quiz:CATEGORY/QUIZ" as in-game links, http(s) addresses as they are.</summary>
    private static string? Target(string? target, ContentCache content)
    {
        if (string.IsNullOrWhiteSpace(target)) return null;
        if (target.StartsWith("category:", StringComparison.Ordinal))
        {
            var key = target["category:".Length..];
            var category = content.Categories.FirstOrDefault(c => c.Key == key);
            return category == null ? null : $"trivium://category/{category.Id}";
        }
        if (target.StartsWith("quiz:", StringComparison.Ordinal))
        {
            // "quiz:A/B" gives the two parts A and B; "quiz:A" or "quiz:A/B/C" gives another count
            // and is refused.
            var parts = target["quiz:".Length..].Split('/');
            if (parts.Length != 2) return null;
            var category = content.Categories.FirstOrDefault(c => c.Key == parts[0]);
            // Quizzes are filed under the category's id, while the seed names its key, so the
            // category is looked up first.
            if (category == null || !content.QuizzesByCategory.TryGetValue(category.Id, out var quizzes)) return null;
            var quiz = quizzes.FirstOrDefault(q => q.Key == parts[1]);
            return quiz == null ? null : $"trivium://quiz/{category.Id}/{quiz.Id}";
        }
        // Other schemes give null, including an in-game link written out in the seed. AbsoluteUri
        // is the normalised form, so its text can differ from the seed's, for example in the case
        // of the host.
        return Uri.TryCreate(target, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
            ? uri.AbsoluteUri : null;
    }

    private sealed class SeedFile
    {
        public List<SeedCreative>? Creatives { get; set; }
    }

    private sealed class SeedCreative
    {
        public string? Id { get; set; }
        public string? Kind { get; set; }
        public string? Picture { get; set; }
        public string? Target { get; set; }
        public Dictionary<string, string>? Title { get; set; }
        public Dictionary<string, string>? Text { get; set; }
        public int? Seconds { get; set; }
        [JsonExtensionData] public Dictionary<string, JsonElement>? Other { get; set; }
    }
}
