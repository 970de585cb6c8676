/*
 * Gathers the shared colours and sizes of the user interface as static values, with no state and
 * no behaviour, so a widget reads them directly; Toggle, for one, takes its default on-colour and
 * its knob shadow from here. Colours are static readonly because a call or constructor makes them,
 * while sizes are const and get compiled into the code that uses them, so assemblies built against
 * an older value keep it until they are rebuilt.
 */
namespace Trivium.Engine.Widgets;

/// <summary>The game's colours and sizes in one place, so screens built at different times look alike.</summary>
public static class Theme
{
    public static readonly Color BackgroundTop = Color.Hex("#2B1760");
    public static readonly Color BackgroundBottom = Color.Hex("#7A2E9E");
    public static readonly Color Card = Color.White;
    public static readonly Color CardPressed = Color.Hex("#EFEAFB");
    /// <summary>
    /// The last argument is alpha out of 255: 46 / 255 is about 0.18.
    /// </summary>
    public static readonly Color Shadow = new(0, 0, 0, 46); // 18 %
    public static readonly Color Primary = Color.Hex("#FFC53D");
    public static readonly Color OnPrimary = Color.Hex("#3A2600");
    public static readonly Color Secondary = Color.Hex("#35D0F0");
    public static readonly Color OnSecondary = Color.Hex("#05303A");
    public static readonly Color Right = Color.Hex("#2FC46B");
    public static readonly Color Wrong = Color.Hex("#FF5466");
    public static readonly Color TextOnDark = Color.White;
    public static readonly Color MutedOnDark = Color.Hex("#C9C0EA");
    public static readonly Color TextOnCard = Color.Hex("#1F1A33");
    public static readonly Color MutedOnCard = Color.Hex("#6E6790");
    public static readonly Color Coin = Color.Hex("#FFB81C");
    public static readonly Color CoinRim = Color.Hex("#E08A00");
    public static readonly Color Diamond = Color.Hex("#4FC3FF");
    public static readonly Color DiamondRim = Color.Hex("#1E7FD0");
    public static readonly Color FieldBorder = Color.Hex("#D9D2F2");
    /// <summary>
    /// Same value as Primary but written out separately, so changing one leaves the other as it
    /// was.
    /// </summary>
    public static readonly Color FocusBorder = Color.Hex("#FFC53D");
    /// <summary>The dark edges of the keyboard focus ring, around its gold band.</summary>
    public static readonly Color FocusRim = Color.Hex("#1F1A33");
    public static readonly Color Veil = new(0, 0, 0, 102); // 40 %
    public static readonly Color Toast = Color.Hex("#1F1A33E6");

    public const float Margin = 32, Gap = 16, Grid = 8;
    /// <summary>
    /// Both spacing values above and this padding are whole multiples of Grid: 32 = 4 x 8, 16 = 2 x
    /// 8, 24 = 3 x 8.
    /// </summary>
    public const float CardRadius = 28, CardPadding = 24;
    /// <summary>
    /// The radius is half the height (96 / 2 = 48), which makes the ends full half circles; change
    /// the two together. The answer sizes below follow the same rule, 110 / 2 = 55.
    /// </summary>
    public const float ButtonHeight = 96, ButtonRadius = 48;
    public const float AnswerHeight = 110, AnswerRadius = 55;
    public const float FieldHeight = 88, FieldRadius = 20, FieldBorderWidth = 2;
    public const float ShadowOffset = 6, ShadowBlur = 12;

    public const float TitleSize = 48, CardTitleSize = 34, ButtonTextSize = 32, BodySize = 28, CaptionSize = 22;
    public const float CounterSize = 180, TimerSize = 40;
    public const float LineHeight = 1.25f;
}
