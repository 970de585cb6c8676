using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Media;
using Trivium.Engine.Net;
using Trivium.Engine.Platform;
using Trivium.Engine.Rendering;
using Trivium.Engine.Storage;
using Trivium.Game.Platform;
using Trivium.Game.Platform.Headless;
using Trivium.Game.Scene;

namespace Trivium.Game.App;

/// <summary>The game's entry point: the host makes a loop and hands it here.</summary>
public static class TriviumApp
{
    /// <summary>The preference that holds the sealed credentials (the access token).</summary>
    public const string SealedCredentialsKey = "sealed_credentials";

    /// <summary>
    /// Builds the whole scene under <c>loop.Root</c>: opens the player's preferences and credential store
    /// in the data folder, registers the game's services, creates the managers and every screen, and
    /// returns the created objects.
    /// </summary>
    public static TriviumScene Build(GameLoop loop, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(options);
        // The managers register in the loop's context as their nodes are made; the builders reach them there.
        using var current = loop.Context.Enter();
        var log = loop.LoggerFactory.CreateLogger("Trivium.Game");
        var folder = new DataFolder(options.DataDir);
        // Writes made during a frame go to disk together at its end, so an answer that stores a dozen
        // keys costs one file write instead of a dozen synchronous ones.
        var prefs = new Preferences(folder.PreferencesFile, loop.LoggerFactory.CreateLogger<Preferences>(), PreferencesWriteMode.EndOfFrame);
        loop.FrameEnded += prefs.Flush;
        SeedLanguage(prefs, options.SystemLanguage, log);
        // The token is sealed inside the preferences, so a sign-in or sign-out (the token and the record
        // together, set within one frame) reaches the disk in one atomic write.
        var credentials = new CredentialStore(prefs, SealedCredentialsKey, folder.CredentialKeyFile,
            loop.LoggerFactory.CreateLogger<CredentialStore>(), formerStorePath: folder.CredentialStoreFile);
        var reachability = options.Reachability ?? new NetworkReachability();
        var assets = new GameAssets(options.AssetsDir);
        var textures = loop.Services.Find<ITextureFactory>();
        if (textures == null)
        {
            log.LogWarning("The host has no texture factory; pictures are not shown");
        }
        var art = new GameArt(assets, textures, loop.LoggerFactory.CreateLogger<GameArt>());

        loop.Services.Set(options.Config);
        loop.Services.Set(folder);
        loop.Services.Set(prefs);
        loop.Services.Set(credentials);
        loop.Services.Set<IReachability>(reachability);
        loop.Services.Set(assets);
        loop.Services.Set(art);
        if (options.Platform != null) options.Platform.RegisterIn(loop.Services);
        else if (loop.Services.Find<PlatformServices>() == null) HeadlessPlatform.For(loop).RegisterIn(loop.Services);
        // Remote pictures: shared downloads, decode off the loop, upload on it; cached in the data folder.
        var pictures = textures == null || loop.Services.Find<PictureLoader>() != null ? null
            : new PictureLoader(Api.ApiManager.SharedHttpClient(loop), PictureLoader.CacheFolderIn(folder.Root), textures, loop);
        if (pictures != null) loop.Services.Set(pictures);
        var scenes = new SceneLoader(loop, SceneBuilder.Build);
        loop.Services.Set(scenes);
        loop.Services.Set<Trivium.Engine.Automation.IAutomationState>(new GameAutomationState(loop));
        loop.Root.Add(new GameSession(prefs, art, reachability as IDisposable, pictures));

        log.LogInformation("Trivium starting; data folder {Folder}, API {Api}, platform services {Platform}", folder.Root, options.Config.ApiUrl,
            loop.Services.Find<HeadlessPlatform>() != null ? "headless (recording)" : "of the host");
        return scenes.Build();
    }

    /// <summary>The stored language index for a system language tag: 0 Portuguese, 1 English, 2 Spanish, 3 Italian; -1 for any other.</summary>
    public static int LanguageIndexFor(string? tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return -1;
        var primary = tag.Split('-', '_')[0].Trim().ToLowerInvariant();
        return primary switch
        {
            "pt" => 0,
            "en" => 1,
            "es" => 2,
            "it" => 3,
            _ => -1,
        };
    }

    /// <summary>
    /// On a first start (no language stored) the system's language becomes the stored one when the game
    /// has it; otherwise nothing is stored and the default stays.
    /// </summary>
    private static void SeedLanguage(Preferences prefs, string? systemLanguage, ILogger log)
    {
        // A device that has started before keeps what it had, even when no language was ever picked.
        if (prefs.HasKey("SetLanguage") || prefs.HasKey(Account.SplaceScreen.SeenKey)) return;
        int index = LanguageIndexFor(systemLanguage);
        if (index < 0) return;
        prefs.SetInt("SetLanguage", index);
        log.LogInformation("First start: the system language {Tag} chose language {Index}", systemLanguage, index);
    }

    /// <summary>Releases what the session opened when the loop is torn down.</summary>
    private sealed class GameSession(Preferences prefs, GameArt art, IDisposable? reachability, PictureLoader? pictures) : Behaviour
    {
        protected override void OnDestroy()
        {
            Loop.FrameEnded -= prefs.Flush;
            prefs.Dispose();
            art.Dispose();
            pictures?.Dispose();
            reachability?.Dispose();
        }
    }
}
