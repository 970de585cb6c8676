/*
 * Creates the node tree of the play screen and ties it to one PlayScreenPanel. Each private method
 * builds one region, hands the parts that change during play to the view's fields and hooks its
 * buttons to the view's handlers. The view is the only state the methods share, and some of them
 * read what an earlier step left there, so the order in Build matters. Coordinates assume a width
 * of 720 with y growing downward: the top rows sit at fixed offsets, the answers hang from the
 * bottom edge, and the question card takes whatever height is left between them. The overlays are
 * added after the question view, so they lie over it.
 */
using System.Numerics;
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.Play;

namespace Trivium.Game.Scene;

/// <summary>
/// The play screen. Under everything the question view: the two player badges, the quiz name and
/// progress, the timer bar with its seconds, the question card (text, picture or both) and, anchored to
/// the bottom so a banner never covers them, four answer pills and the skip button. Over it, one at a
/// time: the mode choice (quiz card with the best score and the ranking button, the two mode buttons,
/// the opponent search view), the countdown, the notice of a cancelled run and the notice of a quiz
/// without questions.
/// </summary>
internal static class PlayScreenBuilder
{
    /// <summary>
    /// The four heights and gaps from here on feed OptionsBlock, which places both the answers and
    /// the lower edge of the question card. Changing one moves both together.
    /// </summary>
    public const float OptionHeight = Theme.AnswerHeight;
    public const float OptionGap = 12;
    public const float SkipHeight = Theme.FieldHeight;
    public const float BottomMargin = 20;

    /// <summary>Distance from the screen's bottom to the top of the first option.</summary>
    public const float OptionsBlock = BottomMargin + SkipHeight + 20 + 4 * OptionHeight + 3 * OptionGap;

    /// <summary>
    /// The notice over the timer row ends at y 254, so the question card starts just 2 below it. A
    /// taller row or notice needs this value raised as well.
    /// </summary>
    public const float QuestionTop = 256;

    /// <summary>
    /// Shared by answer_sprite and the badges created in Options, so an option looks the same
    /// before and after its resting style is applied.
    /// </summary>
    private static readonly Color BadgeNeutral = Color.Hex("#EFEAFB");

    /// <summary>
    /// Returns the finished view with the mode choice still active on top; the countdown and both
    /// notices are hidden by their own builders.
    /// </summary>
    public static PlayScreenPanel Build(Node content, GameArt art)
    {
        var view = Ui.Screen(content, new PlayScreenPanel());
        var screen = view.Node;
        // Up and Down walk the answer options and the skip button.
        screen.Add(new ArrowNavigation());
        // Has to come before QuestionCard, which gives this texture to both question pictures. It
        // may be null, see Blank.
        view.questionPlaceholder = Blank(content);

        // A style lists the option's background and text colours, then the badge's background and
        // text colours, then the mark's icon. The resting style has no icon, while the right and
        // wrong ones bring a tick and a cross. Options reads answer_sprite, so it must be set
        // before that call.
        view.answer_sprite = new OptionSprite(Theme.Card, Theme.TextOnCard, BadgeNeutral, Ui.Link, null);
        view.right_sprite = new OptionSprite(Theme.Right, Theme.TextOnCard, Theme.Card, Theme.TextOnCard, art.Icon("tick"));
        view.wrong_sprite = new OptionSprite(Theme.Wrong, Theme.TextOnCard, Theme.Card, Theme.TextOnCard, art.Icon("cross"));

        Badges(view, screen, art);
        InfoRows(view, screen, art);
        QuestionCard(view, screen);
        Options(view, screen);
        Skip(view, screen, art);

        // From here on the layers are siblings added after the question view. Moving one of these
        // calls above the question parts would let the question draw over that layer.
        ModeChoice(view, screen, art);
        Countdown(view, screen);
        Disconnected(view, screen);
        NoQuestions(view, screen, art);
        return view;
    }

    /// <summary>A one-pixel transparent picture: the question picture's stand-in until its download arrives.</summary>
    private static ITexture? Blank(Node content)
    {
        // Yields null when the content has no loop or the loop offers no texture factory, so users
        // of the placeholder must accept null. The four bytes are the four channels of the single
        // pixel.
        var factory = content.Loop?.Services.Find<ITextureFactory>();
        return factory?.Create(1, 1, new byte[4]);
    }

    // ---- question view -----------------------------------------------------------------------------

    private static void Badges(PlayScreenPanel view, Node screen, GameArt art)
    {
        // Both players start with the same avatar; the view keeps the two Image references so that
        // each can be replaced separately.
        var avatar = art.Get("Avatars/avatar_0.png");
        var me = Ui.Box(screen, "Player1Profile", Theme.Margin, 24, 300, 104);
        view.player1Profile = me;
        (view.Player1Image, view.Player1Text, view.Player1ScoreText) = Badge(me, avatar, right: false);

        // Lies on the right end of the score's row: the score label covers x 108 to 300 of the
        // badge and this box starts at 228. A score text wider than 120 would run under it.
        var gain = Ui.Box(me, "Gain", 228, 52, 76, 44);
        view.gainText = Ui.Text(gain, "", 32, FontFace.Display, Theme.Right, HorizontalAlign.Left);
        view.gainText.ShadowColor = Color.Hex("#00000055");
        gain.SetActive(false);

        // Placed from the right edge so that both badges keep the same margin: its right side ends
        // at 720 - Theme.Margin.
        var them = Ui.Box(screen, "Player2Profile", 720 - Theme.Margin - 300, 24, 300, 104);
        view.player2Profile = them;
        (view.Player2Image, view.Player2Text, view.Player2ScoreText) = Badge(them, avatar, right: true);
        // The negative x puts the disc to the left of its parent, in the space between the two
        // badges. As a child of the opponent's badge it belongs to that node, not to the screen.
        var vs = Ui.Box(them, "Vs", -72, 28, 56, 48);
        Ui.Surface(vs, Theme.Primary, 24);
        Ui.Translated(vs, "play_vs", 24, FontFace.Display, Theme.OnPrimary);
    }

    /// <summary>
    /// Builds one badge for either side; the caller stores the returned parts in the fields of the
    /// matching player.
    /// </summary>
    private static (Image Picture, Label Name, Label Score) Badge(Node badge, ITexture? avatar, bool right)
    {
        // The two sides mirror each other within 300 units. On the left the ring covers 0 to 96
        // and the text 108 to 300; on the right the text covers 0 to 192 and the ring 204 to 300.
        // The gap is 12 in both cases.
        float ringX = right ? 300 - 96 : 0, textX = right ? 0 : 108;
        var align = right ? HorizontalAlign.Right : HorizontalAlign.Left;
        var ring = Ui.Box(badge, "Ring", ringX, 4, 96, 96);
        // The disc is 96 wide and the picture on it 88, inset by 4, which leaves a rim 4 wide
        // around the avatar.
        ring.Add(new Image(Theme.Card) { CircleMask = true, Shadow = true });
        var picture = Ui.Picture(Ui.Box(ring, "Picture", 4, 4, 88, 88), avatar, circle: true);
        var name = Ui.Text(Ui.Box(badge, "Name", textX, 8, 192, 40), "", 30, FontFace.BodyBold, Theme.TextOnDark, align);
        var score = Ui.Text(Ui.Box(badge, "Score", textX, 52, 192, 44), "0 Pts", 34, FontFace.Display, Theme.Primary, align);
        return (picture, name, score);
    }

    private static void InfoRows(PlayScreenPanel view, Node screen, GameArt art)
    {
        // Starts empty like the other labels here, because the quiz is not known while the screen
        // is being built.
        view.playQuizName = Ui.Text(Ui.Box(screen, "QuizName", Theme.Margin, 144, 500, 44), "", 30, FontFace.BodyBold, Theme.MutedOnDark, HorizontalAlign.Left);
        var progress = Ui.Box(screen, "Progress", 720 - Theme.Margin - 128, 140, 128, 52);
        Ui.Surface(progress, Ui.Chip, 26);
        view.TotalQuestion = Ui.Text(Ui.Box(progress, "Text", 8, 0, 112, 52), "", 30, FontFace.Display, Theme.TextOnDark);

        var track = Ui.Box(screen, "TimerTrack", Theme.Margin, 212, 536, 24);
        Ui.Surface(track, Ui.Chip, 12);
        // Despite the field's name this is the fill of the timer bar, not of a score. It starts
        // stretched over the whole track and takes its colour from the view's timerColor, so the
        // view must already hold that value.
        view.ScoreFillImage = Ui.Surface(track.Child("Fill").Stretch(), view.timerColor, 12);
        Ui.Picture(Ui.Box(screen, "Clock", 584, 204, 40, 40), art.Icon("clock"));
        view.timerText = Ui.Text(Ui.Box(screen, "TimerText", 628, 196, 60, 56), "", Theme.TimerSize, FontFace.Display, Theme.TextOnDark, HorizontalAlign.Right);

        // Over the timer row once the player has answered: what the question still waits for.
        var notice = Ui.Box(screen, "Notice", Theme.Margin, 194, 720 - 2 * Theme.Margin, 60);
        // Spans y 194 to 254 and so covers the track, the clock and the seconds, which lie between
        // 196 and 252. It is created after them, which puts it on top.
        Ui.Surface(notice, Color.Hex("#1F1A33"), 30, shadow: true);
        view.noticeText = Ui.Text(notice.Child("Text").Stretch(24, 0, 24, 0), "", 28, FontFace.BodyBold, Theme.TextOnDark);
        view.noticePanel = notice;
        notice.SetActive(false);
    }

    private static void QuestionCard(PlayScreenPanel view, Node screen)
    {
        // The card is anchored to all four edges of the screen, so its height follows the screen:
        // screen height - QuestionTop - OptionsBlock - 20. The last 20 is the gap above the first
        // answer.
        var card = screen.Child("QuestionCard");
        card.AnchorMin = Vector2.Zero;
        card.AnchorMax = Vector2.One;
        card.OffsetMin = new Vector2(Theme.Margin, QuestionTop);
        card.OffsetMax = new Vector2(-Theme.Margin, -OptionsBlock - 20);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true);
        view.questionCard = card;

        // The three variants fill the same padded area of the card, so just one should be visible
        // at a time. None is hidden here; the view gets a reference to each container to switch
        // them.
        view.onlyText = card.Child("OnlyText").Stretch(Theme.CardPadding, Theme.CardPadding, Theme.CardPadding, Theme.CardPadding);
        view.q_only_text = QuestionText(view.onlyText, 40);

        view.onlyImage = card.Child("OnlyImage").Stretch(Theme.CardPadding, Theme.CardPadding, Theme.CardPadding, Theme.CardPadding);
        view.q_only_image = Ui.Picture(view.onlyImage.Child("Picture").Stretch(), view.questionPlaceholder);

        view.bothImageAndText = card.Child("BothImageAndText").Stretch(Theme.CardPadding, Theme.CardPadding, Theme.CardPadding, Theme.CardPadding);
        // Picture and text split the height 60 to 40, with 12 taken from the top of the text as a
        // gap. In an area 500 high the picture takes 0 to 300 and the text 312 to 500.
        var picture = view.bothImageAndText.Child("Picture");
        picture.AnchorMin = Vector2.Zero;
        picture.AnchorMax = new Vector2(1, 0.6f);
        view.q_both_image = Ui.Picture(picture, view.questionPlaceholder);
        var text = view.bothImageAndText.Child("Text");
        text.AnchorMin = new Vector2(0, 0.6f);
        text.AnchorMax = Vector2.One;
        text.OffsetMin = new Vector2(0, 12);
        view.q_both_text = QuestionText(text, 34);
    }

    /// <summary>
    /// Long questions wrap first and may then shrink from the given size down to 20. The combined
    /// layout passes 34 instead of 40 because its text has less than half the height.
    /// </summary>
    private static Label QuestionText(Node node, float size) =>
        node.Add(new Label("", size, Theme.TextOnCard, FontFace.BodyBold)
        {
            Align = HorizontalAlign.Center,
            VerticalAlign = VerticalAlign.Middle,
            Wrap = true,
            ShrinkToFit = true,
            MinSize = 20,
        });

    /// <summary>
    /// Fills slots 0 to 3 of the view's Option and optionImage arrays, which must already exist
    /// with room for four.
    /// </summary>
    private static void Options(PlayScreenPanel view, Node screen)
    {
        string[] letters = ["A", "B", "C", "D"];
        for (int i = 0; i < 4; i++)
        {
            var node = screen.Child("Option" + (i + 1));
            node.AnchorMin = new Vector2(0, 1);
            node.AnchorMax = new Vector2(1, 1);
            // Offsets are measured from the bottom edge, hence negative. Option 0 starts at
            // -OptionsBlock; the last one ends at -(BottomMargin + SkipHeight + 20), which leaves
            // 20 above the skip button.
            float top = -OptionsBlock + i * (OptionHeight + OptionGap);
            node.OffsetMin = new Vector2(Theme.Margin, top);
            node.OffsetMax = new Vector2(-Theme.Margin, top + OptionHeight);
            var background = Ui.Surface(node, Theme.Card, Theme.AnswerRadius, shadow: true);
            // The handler needs its own copy: a for loop shares one i among its closures, so using
            // i + 1 inside the lambda would report 5 for each option. AnswerButtonCall therefore
            // receives 1 to 4, while the arrays count from 0.
            int number = i + 1;
            node.Add(new Button()).OnClick += () => view.AnswerButtonCall(number);

            var badge = Ui.Box(node, "Badge", 19, 19, 72, 72);
            var badgeImage = badge.Add(new Image(BadgeNeutral) { CircleMask = true });
            var badgeText = Ui.Text(badge, letters[i], 32, FontFace.Display, Ui.Link);

            // The insets keep the text clear of its neighbours. The badge ends at 19 + 72 = 91,
            // before the 108 on the left; the mark reaches 28 + 52 = 80 in from the right, inside
            // the 88 reserved there.
            var label = node.Child("Label").Stretch(108, 6, 88, 6).Add(new Label("", 30, Theme.TextOnCard, FontFace.BodyBold)
            {
                Align = HorizontalAlign.Center,
                VerticalAlign = VerticalAlign.Middle,
                Wrap = true,
                ShrinkToFit = true,
                MinSize = 18,
            });
            var mark = node.Child("Mark").Place(1, 0.5f, -28, 0, 52, 52);
            // Hidden through its alpha, not by deactivating the node, so the mark's space and
            // components stay in place until an answer is marked.
            mark.Alpha = 0;
            var markImage = mark.Add(new Image { PreserveAspect = true });

            view.Option[i] = label;
            view.optionImage[i] = node.Add(new AnswerOption
            {
                background = background,
                text = label,
                badge = badgeImage,
                badgeText = badgeText,
                mark = markImage,
            });
            // Assigned after the initializer, once the option has its background, labels and mark
            // to be styled.
            view.optionImage[i].Sprite = view.answer_sprite;
        }
    }

    private static void Skip(PlayScreenPanel view, Node screen, GameArt art)
    {
        // Anchored to the middle of the bottom edge, with its lower side BottomMargin above it.
        // OptionsBlock counts on exactly this position and height.
        var skip = screen.Child("Skip").Place(0.5f, 1, 0, -BottomMargin, 300, SkipHeight);
        Ui.Surface(skip, Theme.Secondary, SkipHeight / 2f, shadow: true);
        skip.Add(new Button()).OnClick += view.SkipBtnCall;
        view.skipButton = skip;
        Ui.Translated(Ui.Box(skip, "Label", 24, 0, 140, SkipHeight), "play_skip", 30, FontFace.BodyBold, Theme.OnSecondary, HorizontalAlign.Left);
        Ui.Picture(Ui.Box(skip, "Diamond", 170, SkipHeight / 2 - 20, 40, 40), art.Icon("diamond"));
        // The price comes from the constant the view itself exposes, so label and logic share one
        // source. The invariant culture keeps the device's regional settings out of the number.
        Ui.Text(Ui.Box(skip, "Price", 212, 0, 68, SkipHeight), PlayScreenPanel.SkipPrice.ToString(System.Globalization.CultureInfo.InvariantCulture),
            30, FontFace.Display, Theme.OnSecondary, HorizontalAlign.Left);
    }

    // ---- overlays ----------------------------------------------------------------------------------

    /// <summary>An opaque full-screen layer that takes the pointer: nothing under it can be pressed.</summary>
    private static Node Layer(Node screen, string name)
    {
        var layer = screen.Child(name).Stretch();
        // Over the question: Tab and arrows stay on the layer, not on the options hidden under it.
        layer.IsFocusScope = true;
        layer.Add(new ArrowNavigation());
        layer.Add(new Image { Gradient = new Gradient(Theme.BackgroundTop, Theme.BackgroundBottom), RaycastTarget = true });
        // The layer is returned active. Countdown and NoQuestions hide theirs when they are done,
        // while ModeChoice leaves its own showing.
        return layer;
    }

    private static void ModeChoice(PlayScreenPanel view, Node screen, GameArt art)
    {
        var panel = Layer(screen, "PlayerSearchPanel");
        view.playerSearchPanel = panel;
        // Escape and the title bar's back button run the same handler, so both ways of leaving
        // behave alike.
        panel.Add(new EscapeAction(view.ModeBackPress));
        FrameBuilder.TitleBar(panel, art, view.ModeBackPress, out var quizName);
        view.quizNameText = quizName;

        // The quiz's card: its category, its picture (the home card's), the best score and the ranking;
        // with the mode choice under it, the page is filled down to the advert.
        var top = Ui.Box(panel, "ModeTop", Theme.Margin, 196, 720 - 2 * Theme.Margin, 536);
        // Kept apart from gameModePanel so that the view can hide the quiz card and the mode
        // buttons separately when the search view takes their place.
        view.modeTopPanel = top;
        Ui.Surface(top, Theme.Card, Theme.CardRadius, shadow: true);
        view.categaryNameText = Ui.Text(Ui.Box(top, "Category", Theme.CardPadding, 24, 608, 48), "", Theme.CardTitleSize, FontFace.BodyBold, Theme.MutedOnCard);
        // The 656 here and below is the width of the card, 720 - 2 * Theme.Margin with a margin of
        // 32. Changing the margin would put these centred items off centre.
        var pictureBack = Ui.Box(top, "PictureBack", 656 / 2f - 96, 84, 192, 168);
        Ui.Surface(pictureBack, Theme.CardPressed, 22);
        view.quizPicture = Ui.Picture(Ui.Box(pictureBack, "Picture", 16, 8, 160, 152), art.Icon("star"));
        Ui.Picture(Ui.Box(top, "Star", 656 / 2f - 28, 264, 56, 56), art.Icon("star"));
        Ui.Translated(Ui.Box(top, "BestCaption", Theme.CardPadding, 324, 608, 36), "play_best_score", Theme.CaptionSize + 2, FontFace.BodyBold, Theme.TextOnCard);
        view.firstPlayerPoints = Ui.Text(Ui.Box(top, "Points", Theme.CardPadding, 360, 608, 56), "", 44, FontFace.Display, Theme.TextOnCard);
        var ranking = Ui.Pill(Ui.Box(top, "Ranking", 656 / 2f - 140, 424, 280, Theme.FieldHeight), "play_ranking", Ui.Link, Theme.TextOnDark, 30, shadow: false);
        ranking.OnClick += view.RankingBtnPress;

        // Starts 40 below the quiz card, which ends at 196 + 536 = 732.
        var modes = Ui.Box(panel, "GameMode", Theme.Margin, 772, 720 - 2 * Theme.Margin, 360);
        view.gameModePanel = modes;
        Ui.Translated(Ui.Box(modes, "Title", 0, 0, 656, 56), "play_choose_mode", Theme.CardTitleSize, FontFace.Display, Theme.TextOnDark);
        var alone = Ui.Pill(Ui.Box(modes, "Alone", 0, 80, 656, Theme.ButtonHeight), "play_alone", Theme.Primary, Theme.OnPrimary);
        alone.OnClick += view.SinglePlayerPress;
        // The online match is joined by the opponent search; until it is bound the control stays disabled.
        var online = Ui.Pill(Ui.Box(modes, "Online", 0, 80 + Theme.ButtonHeight + 24, 656, Theme.ButtonHeight), "play_online", Theme.Secondary, Theme.OnSecondary);
        online.Interactable = false;

        SearchView(view, panel, art);
        // Must follow SearchView, because it reads searchPlayerPanel and looks up child nodes in
        // it. It also sets Interactable back to true, so the disabled state above lasts only until
        // this call.
        MatchSearchBuilder.Build(view, online);
    }

    /// <summary>The opponent search: the player's card and the opponent's facing each other, "VS" between them.</summary>
    private static void SearchView(PlayScreenPanel view, Node panel, GameArt art)
    {
        // Covers y 400 to 820 and so overlaps both the quiz card and the mode buttons, which is
        // why it starts hidden.
        var search = Ui.Box(panel, "SearchPlayer", Theme.Margin, 400, 720 - 2 * Theme.Margin, 420);
        view.searchPlayerPanel = search;
        Ui.Translated(Ui.Box(search, "Title", 0, 0, 656, 56), "play_searching", Theme.BodySize, FontFace.BodyBold, Theme.TextOnDark);
        // The first card's points label is dropped on purpose below: firstPlayerPoints already
        // refers to the best score on the quiz card, and storing it there would replace that
        // reference. MatchSearchBuilder finds the label by its path instead.
        var avatar = art.Get("Avatars/avatar_0.png");
        (view.firstPlayerPic, view.firstPlayerName, view.firstPlayerLevel, _) = SearchCard(search, "FirstPlayer", 0, avatar);
        (view.secondPlayerPic, view.secondPlayerName, view.secondPlayerLevel, view.secondPlayerPoints) = SearchCard(search, "SecondPlayer", 656 - 280, avatar);
        // MatchSearchBuilder looks this node up by its name to centre the search ring. The centre
        // is (328, 210), the same point its fallback gives, so after a move the fallback has to
        // follow. The disc is 80 wide in the 96 between the cards.
        var vs = Ui.Box(search, "Vs", 656 / 2f - 40, 170, 80, 80);
        vs.Add(new Image(Theme.Primary) { CircleMask = true, Shadow = true });
        Ui.Translated(vs, "play_vs", 32, FontFace.Display, Theme.OnPrimary);
        search.SetActive(false);
    }

    private static (Image, Label, Label, Label) SearchCard(Node parent, string name, float x, ITexture? avatar)
    {
        var card = Ui.Box(parent, name, x, 80, 280, 320);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true);
        var picture = Ui.Picture(Ui.Box(card, "Picture", 140 - 60, 24, 120, 120), avatar, circle: true);
        var playerName = Ui.Text(Ui.Box(card, "Name", 16, 156, 248, 44), "", 30, FontFace.BodyBold, Theme.TextOnCard);
        var level = Ui.Text(Ui.Box(card, "Level", 16, 204, 248, 36), "", Theme.CaptionSize + 2, FontFace.BodyBold, Ui.Link);
        // The node name is part of the path "FirstPlayer/Points" used by MatchSearchBuilder; after
        // a rename that lookup would find nothing and the ring would get no label.
        var points = Ui.Text(Ui.Box(card, "Points", 16, 248, 248, 48), "", 32, FontFace.Display, Theme.TextOnCard);
        return (picture, playerName, level, points);
    }

    /// <summary>The countdown hides the question until it opens: nobody reads ahead of the timer.</summary>
    private static void Countdown(PlayScreenPanel view, Node screen)
    {
        var panel = Layer(screen, "CountDownPanel");
        Ui.Translated(panel.Child("Ready").Place(0.5f, 0.5f, 0, -300, 600, 72), "play_get_ready", Theme.TitleSize, FontFace.Display, Theme.TextOnDark);
        // Offsets count from the middle of the screen. The disc covers -220 to 100, between the
        // heading ending at -264 and the word starting at 128; the practice note follows from 212
        // to 308.
        var disc = panel.Child("Disc").Place(0.5f, 0.5f, 0, -60, 320, 320);
        disc.Add(new Image(Color.Hex("#FFFFFF1F")) { CircleMask = true });
        view.ShowSecondsText = Ui.Text(disc.Child("Digit").Stretch(), "", Theme.CounterSize, FontFace.Display, Theme.Primary);
        view.ShowSecondsText.ShadowColor = Color.Hex("#00000066");
        view.ShowText = Ui.Text(panel.Child("Word").Place(0.5f, 0.5f, 0, 160, 600, 64), "", 40, FontFace.BodyBold, Theme.TextOnDark);
        var practice = panel.Child("Practice").Place(0.5f, 0.5f, 0, 260, 600, 96);
        Ui.Surface(practice, Ui.Chip, 28);
        Ui.Translated(practice.Child("Text").Stretch(24, 8, 24, 8), PlayScreenPanel.PracticeKey, Theme.CaptionSize, FontFace.Body, Theme.TextOnDark, shrink: false);
        // Handed over separately from the panel so that the note can be shown or hidden without
        // touching the countdown itself.
        view.practiceNote = practice;
        view.CountDownPanel = panel;
        panel.SetActive(false);
    }

    private static void Disconnected(PlayScreenPanel view, Node screen)
    {
        // Uses the veil instead of Layer, which suits a short notice: the card has no button, so
        // showing and closing it is left to the code that holds the panel.
        var panel = screen.Child("PlayerDisconnectedPanel").Stretch();
        panel.Add(new Image(Theme.Veil) { RaycastTarget = true });
        var card = panel.Child("Card").Place(0.5f, 0.5f, 0, 0, 576, 300);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true);
        Ui.Translated(Ui.Box(card, "Title", 32, 40, 512, 60), "play_opponent_left", Theme.CardTitleSize, FontFace.Display, Theme.TextOnCard);
        Ui.Translated(Ui.Box(card, "Body", 32, 120, 512, 140), "play_run_ends", Theme.BodySize, FontFace.Body, Theme.MutedOnCard, shrink: false);
        view.playerDisconnecetdPanel = panel;
        panel.SetActive(false);
    }

    private static void NoQuestions(PlayScreenPanel view, Node screen, GameArt art)
    {
        // Built last, so it lies over the other layers when active. Its home button is the only
        // control on it, which makes NoQuestionsHomePress the way out.
        var panel = Layer(screen, "NoQuestionsPanel");
        var card = panel.Child("Card").Place(0.5f, 0.5f, 0, 0, 576, 420);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true);
        Ui.Picture(Ui.Box(card, "Icon", 288 - 40, 36, 80, 80), art.Icon("star"));
        Ui.Translated(Ui.Box(card, "Message", 32, 132, 512, 140), "play_no_questions", 32, FontFace.BodyBold, Theme.TextOnCard, shrink: false);
        var home = Ui.Pill(Ui.Box(card, "HomeButton", 32, 296, 512, 92), "play_go_home", Theme.Primary, Theme.OnPrimary);
        home.OnClick += view.NoQuestionsHomePress;
        view.noQuestionsPanel = panel;
        panel.SetActive(false);
    }
}
