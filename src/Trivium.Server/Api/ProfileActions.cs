using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using StbImageSharp;
using StbImageWriteSharp;
using Trivium.Server.Data;

namespace Trivium.Server.Api;

/// <summary>The player's own profile: name and picture (EDP) and rank (GUR).</summary>
public static class ProfileActions
{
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
        if (file is null && !c.Form.Has("pp") && fullName is null) throw new ApiException("Missing field pp");
        if (file is null && ppText.Length > 0 && !(ppText.Length == 1 && char.IsAsciiDigit(ppText[0])))
            throw new ApiException("Field pp must be an avatar digit or a PNG file");

        string? newName = string.IsNullOrEmpty(fullName) ? null : Validate.Name(fullName, "fullName");
        string? storedFile = null;
        if (file is not null) storedFile = await StorePictureAsync(c, file);

        var player = await c.PlayerAsync();
        var oldPp = player.Pp;
        if (newName is not null) player.FullName = newName;
        if (storedFile is not null) player.Pp = "/uploads/" + storedFile;
        else if (ppText.Length == 1) player.Pp = ppText;
        await c.Db.SaveChangesAsync(c.Ct);
        if (oldPp != player.Pp) DeleteUpload(c, oldPp);
        return ApiAnswer.Ok(await UserObject.BuildAsync(c, player));
    }

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Checks, decodes and re-encodes an uploaded PNG; returns the stored file name.</summary>
    private static async Task<string> StorePictureAsync(ApiContext c, Microsoft.AspNetCore.Http.IFormFile file)
    {
        if (file.Length > MaxPictureBytes) throw new ApiException("Field pp: the picture must be at most 2 MB");
        if (file.Length < PngSignature.Length) throw new ApiException("Field pp must be a PNG picture");
        var bytes = new byte[file.Length];
        await using (var s = file.OpenReadStream())
            await s.ReadExactlyAsync(bytes, c.Ct);
        if (!bytes.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature)) throw new ApiException("Field pp must be a PNG picture");

        ImageResult image;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes, false));
            if (info is null) throw new ApiException("Field pp: the PNG picture could not be read");
            if (info.Value.Width > MaxPictureSide || info.Value.Height > MaxPictureSide || info.Value.Width < 1 || info.Value.Height < 1)
                throw new ApiException("Field pp: the picture must be at most 1024 pixels on each side");
            image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (ApiException) { throw; }
        catch (Exception)
        {
            throw new ApiException("Field pp: the PNG picture could not be read");
        }

        // Stored re-encoded from its pixels, so nothing but the picture itself is kept.
        var name = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)) + ".png";
        OwnerOnly.CreateDirectory(c.Services.UploadsDir);
        var path = Path.Combine(c.Services.UploadsDir, name);
        await using (var output = OwnerOnly.Create(path))
            new ImageWriter().WritePng(image.Data, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return name;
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
        var better = await c.Db.Players.CountAsync(p => p.Points > player.Points, c.Ct);
        return ApiAnswer.Ok(new { rank = better + 1 });
    }
}
