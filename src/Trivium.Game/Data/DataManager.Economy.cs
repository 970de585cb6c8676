using System.Globalization;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Game.Api;
using Trivium.Game.App;

namespace Trivium.Game.Data;

/// <summary>
/// The economy core: the one way the balances change (<see cref="AddCoins"/>), the running boosters with
/// their multipliers, and the per-frame expiry of boosters.
/// </summary>
public sealed partial class DataManager
{
    /// <summary>Booster kinds, as the server names them.</summary>
    public const string CoinKind = "Coin", DiamondKind = "Diamond", XpKind = "XP";

    // Boosters whose start time could not be read, each reported once.
    private readonly HashSet<GetBoosterType> _unreadableBoosters = new(ReferenceEqualityComparer.Instance);

    // End times by record, kept while the record's texts stay the same, so the per-frame test parses nothing.
    private readonly Dictionary<GetBoosterType, (string Time, string Length, DateTime? End)> _boosterEnds = new(ReferenceEqualityComparer.Instance);

    /// <summary>The clock boosters are timed by (UTC): the system clock unless the host registers another.</summary>
    private TimeProvider BoosterClock => Loop.Services.Find<TimeProvider>() ?? TimeProvider.System;

    /// <summary>
    /// Adds two signed amounts to the balances (saved at once), writes the new balances into the home
    /// screen's labels and reports the amounts with AC. A sum beyond the 32-bit range stops at its edge
    /// instead of wrapping round.
    /// </summary>
    public void AddCoins(int diamondCoin, int goldCoin)
    {
        var user = user_detail;
        int diamonds = Saturate((long)user.user_diamond_coin + diamondCoin);
        int coins = Saturate((long)user.user_golden_coin + goldCoin);
        user.user_diamond_coin = diamonds;
        user.user_golden_coin = coins;
        UIManager.instance?.View<IBalanceView>()?.RefreshBalances(diamonds, coins);
        SendCoins(diamondCoin, goldCoin);
    }

    /// <summary>Asks the server to add a booster (AB); it runs once the answer arrives. No balance changes.</summary>
    public void BoosterPress(string type, string length, string value)
    {
        var form = new FormData();
        form.AddField("userId", user_detail.userID);
        form.AddField("type", type);
        form.AddField("length", length);
        form.AddField("value", value);
        WithReceipt(form);
        SendToServer(ApiAction.AB, form, true);
    }

    /// <summary>
    /// Starts a running booster from the server's record (the AB and GB answers): a "Diamond", "Coin" or
    /// "XP" booster sets its kind's flag and multiplier (a later one of the same kind overrides an earlier
    /// one); any other kind changes no multiplier. The record is then listed, so its expiry is watched.
    /// A known kind whose value is not a whole number of at least 1 cannot multiply anything, and one
    /// whose end cannot be computed would multiply for ever: neither is listed, false is returned.
    /// </summary>
    public bool ActivateBooster(GetBoosterType booster)
    {
        ArgumentNullException.ThrowIfNull(booster);
        bool known = booster.type is CoinKind or DiamondKind or XpKind;
        if (known)
        {
            if (BoosterEndTime(booster) is null)
            {
                Log.LogWarning("Booster {Id} not started: its start time or length cannot be read ({Time}, {Length} hours)",
                    booster.boosterId, booster.boosterTime, booster.length);
                return false;
            }
            if (!AnswerFields.TryDecimal(booster.value, out int multiplier) || multiplier < 1)
            {
                Log.LogWarning("Booster {Id} not started: its value {Value} is not a multiplier", booster.boosterId, booster.value);
                return false;
            }
            SetMultiplier(booster.type, multiplier);
        }
        booster_list.Add(booster);
        return true;
    }

    /// <summary>When a booster runs out (see <see cref="GetBoosterType.EndTime"/>); null when it cannot be computed.</summary>
    public static DateTime? BoosterEndTime(GetBoosterType booster)
    {
        ArgumentNullException.ThrowIfNull(booster);
        return booster.EndTime();
    }

    /// <summary>Whether a booster has run out at the given UTC time (later than its end). An unreadable one never has.</summary>
    public static bool HasEnded(GetBoosterType booster, DateTime utcNow) => BoosterEndTime(booster) is { } end && utcNow > end;

    /// <summary>The per-frame update: the match part first, then the booster expiry.</summary>
    protected override void Update()
    {
        MatchUpdate();
        CheckBoosterExpiry();
    }

    /// <summary>
    /// Ends every listed booster whose end time has passed: RB is sent with its id, the record leaves the
    /// list and its kind's multiplier goes back to 1, unless another booster of that kind is still listed,
    /// whose multiplier then applies again. A booster whose start time cannot be read is reported once
    /// and left alone.
    /// </summary>
    public void CheckBoosterExpiry()
    {
        if (booster_list.Count == 0)
        {
            if (_boosterEnds.Count > 0) _boosterEnds.Clear();
            return;
        }
        // Records dropped from the list elsewhere (sign-out) leave the cache too.
        if (_boosterEnds.Count > booster_list.Count) _boosterEnds.Clear();
        var now = BoosterClock.GetUtcNow().UtcDateTime;
        for (int i = 0; i < booster_list.Count;)
        {
            var booster = booster_list[i];
            var end = CachedEnd(booster);
            if (end == null)
            {
                if (_unreadableBoosters.Add(booster))
                    Log.LogWarning("Booster {Id} has a start time or length that cannot be read ({Time}, {Length} hours); it is not timed",
                        booster.boosterId, booster.boosterTime, booster.length);
                i++;
                continue;
            }
            if (now <= end)
            {
                i++;
                continue;
            }

            var form = new FormData();
            form.AddField("userId", user_detail.userID);
            form.AddField("boosterId", booster.boosterId);
            SendToServer(ApiAction.RB, form, true);
            booster_list.RemoveAt(i);
            _boosterEnds.Remove(booster);
            RestoreMultiplier(booster.type);
        }
    }

    private DateTime? CachedEnd(GetBoosterType booster)
    {
        if (_boosterEnds.TryGetValue(booster, out var cached)
            && ReferenceEquals(cached.Time, booster.boosterTime) && ReferenceEquals(cached.Length, booster.length))
            return cached.End;
        var end = BoosterEndTime(booster);
        _boosterEnds[booster] = (booster.boosterTime, booster.length, end);
        return end;
    }

    private void SetMultiplier(string kind, int multiplier)
    {
        switch (kind)
        {
            case DiamondKind:
                isDiamondBooster = true;
                DiamondBoosterValue = multiplier;
                break;
            case CoinKind:
                isCoinBooster = true;
                CoinBoosterValue = multiplier;
                break;
            case XpKind:
                isXpBooster = true;
                XpBoosterValue = multiplier;
                break;
        }
    }

    /// <summary>A booster of this kind ended: the newest one of the kind still listed applies, or none does.</summary>
    private void RestoreMultiplier(string kind)
    {
        if (kind is not (CoinKind or DiamondKind or XpKind)) return;
        for (int i = booster_list.Count - 1; i >= 0; i--)
        {
            var other = booster_list[i];
            if (other.type == kind && AnswerFields.TryDecimal(other.value, out int m) && m >= 1)
            {
                SetMultiplier(kind, m);
                return;
            }
        }
        switch (kind)
        {
            case DiamondKind:
                isDiamondBooster = false;
                DiamondBoosterValue = 1;
                break;
            case CoinKind:
                isCoinBooster = false;
                CoinBoosterValue = 1;
                break;
            case XpKind:
                isXpBooster = false;
                XpBoosterValue = 1;
                break;
        }
    }

    /// <summary>
    /// Sends a request as a routine of this object, which stays active for the whole game, so leaving
    /// the screen that caused it neither drops its answer nor leaves the busy indicator up.
    /// </summary>
    public Routine? SendToServer(string action, FormData form, bool busy)
    {
        if (ApiManager.instance is not { } api)
        {
            Log.LogWarning("{Action} not sent: there is no API client", action);
            return null;
        }
        return StartRoutine(api.DataSendToServer(action, "POST", form, busy));
    }

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
