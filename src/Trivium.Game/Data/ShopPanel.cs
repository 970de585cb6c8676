using Trivium.Game.App;

namespace Trivium.Game.Data;

/// <summary>The shop.</summary>
public sealed class ShopPanel : BaseView
{
}
