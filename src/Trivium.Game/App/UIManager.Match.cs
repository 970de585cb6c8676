using Trivium.Game.Match;

namespace Trivium.Game.App;

public sealed partial class UIManager
{
    /// <summary>Starts the match connection sequence again (play again on the result screen).</summary>
    public void WebSocketStart() => EchoTest.Inst?.StartConnection();
}
