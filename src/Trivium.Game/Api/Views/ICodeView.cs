namespace Trivium.Game.Api;

/// <summary>The code screen, opened when a code was sent and closed when a code is accepted (implemented by the code screen).</summary>
public interface ICodeView
{
    void ShowView();

    void HideView();
}
