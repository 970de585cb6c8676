/*
 * Holds what one scene build created so that SceneLoader can destroy it just before building the
 * next, while the loop and its services carry on.
 */
using Trivium.Engine.Core;
using Trivium.Engine.Storage;
using Trivium.Game.Ads;
using Trivium.Game.Api;
using Trivium.Game.Data;
using Trivium.Game.I18n;

namespace Trivium.Game.App;

/// <summary>The objects of one built game scene, for the host and for tests.</summary>
public sealed class TriviumScene
{
    public required GameLoop Loop { get; init; }
    /// <summary>
    /// Destroy works from this list alone; a root node missing from it, like the session node
    /// TriviumApp adds, outlives a scene reload.
    /// </summary>
    public required IReadOnlyList<Node> Nodes { get; init; }
    public required SoundManager Sound { get; init; }
    public required DataManager Data { get; init; }
    public required ApiManager Api { get; init; }
    public required LanguageManager Language { get; init; }
    public required AdManager Ads { get; init; }
    public required UIManager UI { get; init; }
    public required Message Toast { get; init; }

    /// <summary>
    /// Looked up in the loop's services at each read, so scenes built on one loop share it.
    /// </summary>
    public Preferences Preferences => Loop.Services.Get<Preferences>();
    public CredentialStore Credentials => Loop.Services.Get<CredentialStore>();

    /// <summary>Removes every node of this scene.</summary>
    public void Destroy()
    {
        // Goes backwards, so later-listed nodes are destroyed before earlier ones.
        for (int i = Nodes.Count - 1; i >= 0; i--) Nodes[i].Destroy();
    }
}
