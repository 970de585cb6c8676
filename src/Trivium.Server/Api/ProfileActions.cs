using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using StbImageSharp;
using StbImageWriteSharp;
using Trivium.Server.Data;
using Trivium.Server.Limits;

namespace Trivium.Server.Api;

/// <summary>The player's own profile: name and picture (EDP) and rank (GUR).</summary>
public static class ProfileActions
{
    /// <summary>Deletes stored pictures no player refers to (left by an older version or a crash); run before requests are served.</summary>
    public static async Task SweepUploadsAsync(DbSession db, string uploadsDir, ILogger log, CancellationToken ct)
    {
        // With no stored picture there is nothing to sweep, and nothing to ask the database.
        if (!Directory.Exists(uploadsDir) || !Directory.EnumerateFiles(uploadsDir).Any()) return;
        // The pattern the model's StartsWith("/uploads/") is sent as, on both databases.
        var used = (await PlainSql.ListAsync(db, "SELECT \"Pp\" FROM \"Players\" WHERE \"Pp\" LIKE '/uploads/%'", r => r.GetString(0), ct))
            .Select(pp => pp["/uploads/".Length..]).ToHashSet(StringComparer.Ordinal);
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(uploadsDir))
        {
            if (used.Contains(Path.GetFileName(file))) continue;
            try { File.Delete(file); removed++; }
            catch (IOException e) { log.LogWarning(e, "Unused picture {File} could not be deleted", file); }
        }
        if (removed > 0) log.LogInformation("Deleted {Count} stored pictures no player refers to", removed);
    }

    public const int MaxPictureBytes = 2 * 1024 * 1024;
    public const int MaxPictureSide = 1024;

    public static void Register(Dictionary<string, ApiAction> map)
    {
        map["EDP"] = new(Access.Token, true, EditProfileAsync);
        map["GUR"] = new(Access.Token, false, RankAsync);
    }

    private static async Task<ApiAnswer> EditProfileAsync(ApiContext c)
    {
        var file = c.Form.Raw.Files.GetFile("pp");
        var ppText = c.Form.Optional("pp")?.Trim() ?? "";
        var fullName = c.Form.Optional("fullName")?.Trim();
        if (file is null && !c.Form.Has("pp") && fullName is null) throw new ApiException("Choose a picture or a name to change", "Missing field pp");
        if (file is null && ppText.Length > 0 && !(ppText.Length == 1 && char.IsAsciiDigit(ppText[0])))
            throw new ApiException("Choose an avatar or a PNG picture", "Field pp must be an avatar digit or a PNG file");

        string? newName = string.IsNullOrEmpty(fullName) ? null : Validate.Name(fullName, "fullName");
        // Named before it is stored, so the cleanup below also covers a request that ends mid-way.
        string? unreferenced = file is null ? null : "/uploads/" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)) + ".png";
        try
        {
            if (file is not null) await StorePictureAsync(c, file, Path.Combine(c.Services.UploadsDir, unreferenced!["/uploads/".Length..]));
            var player = await c.PlayerAsync();
            if (newName is not null)
                await c.Db.Players.Where(p => p.Id == player.Id).ExecuteUpdateAsync(u => u.SetProperty(p => p.FullName, newName), c.Ct);
            var newPp = unreferenced ?? (ppText.Length == 1 ? ppText : null);
            if (newPp is not null)
            {
                var replaced = await SwapPictureAsync(c, player.Id, newPp);
                unreferenced = null;
                // Each replaced picture is deleted by the one edit that replaced it, so none is left behind.
                if (replaced != newPp) DeleteUpload(c, replaced);
            }
            var saved = await c.Db.Players.AsNoTracking().FirstAsync(p => p.Id == player.Id, c.Ct);
            return ApiAnswer.Ok(await UserObject.BuildAsync(c, saved));
        }
        finally
        {
            // A stored picture that no player refers to (the edit failed) is not kept.
            if (unreferenced is not null) DeleteUpload(c, unreferenced);
        }
    }

    /// <summary>Sets the player's picture, returning the one it replaced; concurrent edits each replace a different one.</summary>
    private static async Task<string> SwapPictureAsync(ApiContext c, long playerId, string newPp)
    {
        while (true)
        {
            var current = await c.Db.Players.AsNoTracking().Where(p => p.Id == playerId).Select(p => p.Pp).FirstAsync(c.Ct);
            var swapped = await c.Db.Players.Where(p => p.Id == playerId && p.Pp == current)
                .ExecuteUpdateAsync(u => u.SetProperty(p => p.Pp, newPp), CancellationToken.None);
            if (swapped == 1) return current;
        }
    }

    /// <summary>Checks, decodes and re-encodes an uploaded PNG off the request threads into <paramref name="path"/>.</summary>
    private static async Task StorePictureAsync(ApiContext c, Microsoft.AspNetCore.Http.IFormFile file, string path)
    {
        if (file.Length > MaxPictureBytes) throw new ApiException("The picture must be at most 2 MB");
        if (file.Length < 8) throw new ApiException(PngBounds.NotPng);
        var bytes = new byte[file.Length];
        await using (var s = file.OpenReadStream())
            await s.ReadExactlyAsync(bytes, c.Ct);

        OwnerOnly.CreateDirectory(c.Services.UploadsDir);
        var refusal = await c.Services.Get<PictureWork>().Queue.RunAsync(() =>
        {
            if (PngBounds.Check(bytes, MaxPictureSide) is { } refused) return refused;
            ImageResult image;
            try
            {
                image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            }
            catch (Exception)
            {
                return PngBounds.Unreadable;
            }
            // Stored re-encoded from its pixels, so nothing but the picture itself is kept.
            using var output = OwnerOnly.Create(path);
            new ImageWriter().WritePng(image.Data, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
            return null;
        }, c.Ct);
        if (refusal is not null) throw new ApiException(refusal);
    }

    private static void DeleteUpload(ApiContext c, string pp)
    {
        if (!pp.StartsWith("/uploads/", StringComparison.Ordinal)) return;
        var name = pp["/uploads/".Length..];
        if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..")) return;
        try { File.Delete(Path.Combine(c.Services.UploadsDir, name)); }
        catch (IOException e) { c.Services.Log.LogWarning(e, "Old picture {File} could not be deleted", name); }
    }

    private static async Task<ApiAnswer> RankAsync(ApiContext c)
    {
        var player = await c.PlayerAsync();
        var ahead = await Boards.AheadAsync(c.Db, player.Points, c.Ct);
        return ApiAnswer.Ok(new { rank = ahead + 1 });
    }
}
