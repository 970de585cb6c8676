namespace Trivium.Game.Data;

/// <summary>The screen that shows the balances as they change (implemented by the home screen).</summary>
public interface IBalanceView
{
    void RefreshBalances(int diamonds, int coins);
}
