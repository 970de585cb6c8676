using Trivium.Engine.Core;
using Trivium.Engine.Rendering;
using Trivium.Engine.Storage;

namespace Trivium.Game.Data;

/// <summary>
/// The one holder of the game's data: the persisted player record, the lists the API answers fill, and
/// the in-memory counters of the economy, the adverts and the online match.
/// </summary>
public sealed partial class DataManager : Behaviour
{
    public static DataManager? instance => GameContext.Instance<DataManager>();

    public UserDetail user_detail = null!;
    public string url = "";
    public List<GetCategoryListClass> get_category_list = new();
    public List<GetQuestionnaireClass> get_questionnaire_list = new();
    public List<GetBoosterType> booster_list = new();
    /// <summary>The built-in avatars; each is loaded when first read.</summary>
    public App.AvatarSet Avaters = App.AvatarSet.Empty;
    public bool isOtherPlayerConneted;
    public bool getOtherPlayerData;
    public bool goForNextQuestion;
    public string otherAnswer = "";
    public string otherUserId = "";
    public string otherUserSocketId = "";
    public string other_user_fullname = "";
    public string other_user_emailId = "";
    public string other_user_pp = "";
    public int other_user_xp;
    public string other_user_points = "";
    public int max_ads_show_number = 5;
    public int current_ads_show_number = 5;
    public int max_rate_popup_show_number = 5;
    public int current_rate_popup_show_number = 5;
    public bool isDiamondBooster;
    public int DiamondBoosterValue = 1;
    public bool isCoinBooster;
    public int CoinBoosterValue = 1;
    public bool isXpBooster;
    public int XpBoosterValue = 1;
    public int win_at_day;
    public int spend_coin;
    public int stright_day;

    private Preferences _prefs = null!;

    /// <summary>1 while a player is signed in (preference "IsLogin", default 0).</summary>
    public int IsLogin
    {
        get => _prefs.GetInt(nameof(IsLogin), 0);
        set => _prefs.SetInt(nameof(IsLogin), value);
    }

    protected override void Awake()
    {
        _prefs = Loop.Services.Get<Preferences>();
        user_detail = new UserDetail(_prefs, Loop.Services.Get<CredentialStore>());
        if (Loop.Services.Find<App.Config>() is { } config) url = config.TermsUrl;
        Loop.Context.Register(this);
        Invoke(nameof(GetAdsValue), GetAdsValue, AdsValueDelay);
    }

    protected override void OnDestroy()
    {
        Loop.Context.Unregister(this);
    }

    /// <summary>Clears the identity part of the record at sign-out; balances, XP and statistics stay.</summary>
    public void ResetUserData()
    {
        user_detail.userID = "";
        user_detail.user_email = "";
        user_detail.user_fullName = "";
        user_detail.user_loginType = "";
        user_detail.user_profilePicture = "";
        user_detail.user_token = "";
    }

    /// <summary>One category of the home screen, with its quizzes.</summary>
    public sealed class GetCategoryListClass
    {
        public Node? category_obj;
        public Node? quiz_parent;
        public string categoryId = "";
        public string categoryName = "";
        public string categoryIcon = "";
        public List<GetQuizListClass> get_quiz_list = new();
    }

    /// <summary>One quiz of a category.</summary>
    public sealed class GetQuizListClass
    {
        public string quizId = "";
        public string categoryId = "";
        public string quizName = "";
        public string quizTime = "";
        public string icon = "";
        public Node? quiz_obj;
    }

    /// <summary>One question of the quiz being played.</summary>
    public sealed class GetQuestionnaireClass
    {
        public string questionnaireId = "";
        public string question = "";
        public string image = "";
        public string option1 = "";
        public string option2 = "";
        public string option3 = "";
        public string option4 = "";
        public string answer = "";
        public int answerkey;
    }

    /// <summary>One running booster.</summary>
    public sealed class GetBoosterType
    {
        public string boosterId = "";
        public string type = "";
        public string length = "";
        public string value = "";
        public string boosterTime = "";

        /// <summary>
        /// When the booster runs out: its start ("year-month-day hour:minute:second", UTC) plus its
        /// length in whole hours. Null when either cannot be read or names no real date.
        /// </summary>
        public DateTime? EndTime()
        {
            if (!Api.AnswerFields.TryDecimal(length, out int hours)) return null;
            var parts = (boosterTime ?? "").Split(' ');
            if (parts.Length != 2) return null;
            var date = parts[0].Split('-');
            var time = parts[1].Split(':');
            if (date.Length != 3 || time.Length != 3) return null;
            Span<int> n = stackalloc int[6];
            for (int k = 0; k < 3; k++)
            {
                if (!Api.AnswerFields.TryDecimal(date[k], out n[k]) || !Api.AnswerFields.TryDecimal(time[k], out n[k + 3])) return null;
            }
            try
            {
                return new DateTime(n[0], n[1], n[2], n[3], n[4], n[5], DateTimeKind.Utc).AddHours(hours);
            }
            catch (ArgumentOutOfRangeException)
            {
                return null;
            }
        }
    }
}
