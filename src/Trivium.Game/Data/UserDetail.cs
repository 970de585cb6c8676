using Trivium.Engine.Storage;

namespace Trivium.Game.Data;

/// <summary>
/// The persisted player record. It holds nothing itself: every property reads or writes its key in the
/// preferences on each access, so a change is seen at once everywhere and survives a restart. The access
/// token is the one secret and lives in the credential store, never in the preferences file.
/// </summary>
public sealed class UserDetail
{
    private readonly Preferences _prefs;
    private readonly CredentialStore _credentials;

    public UserDetail(Preferences prefs, CredentialStore credentials)
    {
        _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        _credentials = credentials ?? throw new ArgumentNullException(nameof(credentials));
    }

    public string userID { get => Text(nameof(userID)); set => SetText(nameof(userID), value); }
    public string user_email { get => Text(nameof(user_email)); set => SetText(nameof(user_email), value); }

    /// <summary>The API access token, kept encrypted in the credential store under "user_token".</summary>
    public string user_token
    {
        get => _credentials.Get(nameof(user_token));
        set => _credentials.Set(nameof(user_token), value ?? "");
    }

    public string user_fullName { get => Text(nameof(user_fullName)); set => SetText(nameof(user_fullName), value); }
    public string user_profilePicture { get => Text(nameof(user_profilePicture)); set => SetText(nameof(user_profilePicture), value); }
    public string user_loginType { get => Text(nameof(user_loginType)); set => SetText(nameof(user_loginType), value); }
    public int user_diamond_coin { get => Int(nameof(user_diamond_coin)); set => SetInt(nameof(user_diamond_coin), value); }
    public int user_golden_coin { get => Int(nameof(user_golden_coin)); set => SetInt(nameof(user_golden_coin), value); }
    public int user_xp { get => Int(nameof(user_xp)); set => SetInt(nameof(user_xp), value); }
    public int user_points { get => Int(nameof(user_points)); set => SetInt(nameof(user_points), value); }
    public string user_ad_remove { get => Text(nameof(user_ad_remove)); set => SetText(nameof(user_ad_remove), value); }
    public int user_match_played { get => Int(nameof(user_match_played)); set => SetInt(nameof(user_match_played), value); }
    public int user_win_match { get => Int(nameof(user_win_match)); set => SetInt(nameof(user_win_match), value); }
    public int user_first_rank_count { get => Int(nameof(user_first_rank_count)); set => SetInt(nameof(user_first_rank_count), value); }

    /// <summary>
    /// Which built-in avatar the picture value selects: empty is avatar 0, one decimal digit is that
    /// avatar; null when the value is a picture address.
    /// </summary>
    public static int? AvatarIndex(string? picture) => picture switch
    {
        null or "" => 0,
        [var c] when c is >= '0' and <= '9' => c - '0',
        _ => null,
    };

    private string Text(string key) => _prefs.GetString(key, "");
    private void SetText(string key, string value) => _prefs.SetString(key, value ?? "");
    private int Int(string key) => _prefs.GetInt(key, 0);
    private void SetInt(string key, int value) => _prefs.SetInt(key, value);
}
