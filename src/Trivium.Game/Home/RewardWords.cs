using System.Globalization;
using Trivium.Engine.Core;
using Trivium.Engine.Widgets;
using Trivium.Game.Data;
using Trivium.Game.I18n;

namespace Trivium.Game.Home;

/// <summary>
/// Shows an achievement's reward as a player reads it: a number of golden coins with its unit, a booster
/// word as the booster it grants (ten times, for a day). The server's own text stays in
/// <see cref="reward"/>, which the claim reads.
/// </summary>
public sealed class RewardWords : Behaviour
{
    public Label reward = null!;
    public Label shown = null!;

    private string _source = "\0";
    private string? _language;

    /// <summary>The key and the amount of the words for a reward text; the key is empty for a text that is neither.</summary>
    public static (string Key, string Amount) Words(string reward) => reward switch
    {
        DataManager.XpKind => ("achievement_reward_xp_booster", ""),
        DataManager.CoinKind => ("achievement_reward_coin_booster", ""),
        DataManager.DiamondKind => ("achievement_reward_diamond_booster", ""),
        _ when int.TryParse(reward, NumberStyles.None, CultureInfo.InvariantCulture, out int coins)
            => ("achievement_reward_coins", coins.ToString("N0", CultureInfo.InvariantCulture)),
        _ => ("", ""),
    };

    protected override void Update()
    {
        var language = LanguageManager.instance?.currentLanguage;
        if (reward.Text == _source && language == _language) return;
        _source = reward.Text;
        _language = language;
        var (key, amount) = Words(_source);
        var table = LanguageManager.instance?.langReader;
        string text = key.Length == 0 || table == null ? _source : table.getString(key);
        shown.Text = text.Replace("{0}", amount, StringComparison.Ordinal);
    }
}
