using System.Globalization;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;
using Trivium.Game.Api;
using Trivium.Game.App;

namespace Trivium.Game.Account;

/// <summary>
/// The one-time code screen, for a new account and for an e-mail change. The digit keys (on screen, or
/// the keyboard's top row and keypad) fill the code; on the frame after the sixth digit the code is sent
/// by itself, once. Only the server judges it.
/// </summary>
public sealed class OTPScrren : BaseView, ICancelHandler, ICodeView
{
    public const int CodeLength = 6;

    /// <summary>A code was sent and its answer is awaited; the digits shown are not sent again.</summary>
    public bool isCall;

    /// <summary>The digits typed so far; this label is the code.</summary>
    public Label displayText = null!;

    private long _lastDigitFrame = -1;

    public string Code => displayText.Text;

    /// <summary>One digit key (0 to 9).</summary>
    public void OnNumberButtonText(int Number)
    {
        AccountTexts.Click();
        // A full code waits for its answer; nothing is appended beyond six digits.
        if (Code.Length >= CodeLength || isCall || Number is < 0 or > 9) return;
        displayText.Text = Code + Number.ToString(CultureInfo.InvariantCulture);
        _lastDigitFrame = Time.FrameCount;
    }

    /// <summary>Removes the last digit.</summary>
    public void OnClearButtonClick()
    {
        AccountTexts.Click();
        isCall = false;
        if (Code.Length > 0) displayText.Text = Code[..^1];
    }

    /// <summary>Removes every digit.</summary>
    public void OnDeletButtonClick()
    {
        AccountTexts.Click();
        isCall = false;
        displayText.Text = "";
    }

    public void OnBackButtonClick()
    {
        AccountTexts.Click();
        HideView();
    }

    /// <summary>Asks for a new code for the pending sign-up's address.</summary>
    public void OnResandOTPButtonClick()
    {
        AccountTexts.Click();
        displayText.Text = "";
        isCall = false;
        var form = new FormData();
        form.AddField("emailId", UIManager.instance?.signUpPanel.emailId ?? "");
        AccountTexts.Send(this, ApiAction.RSO, form, busy: false);
    }

    protected override void Update()
    {
        // The keyboard types only while this screen is on top (not under an alert or the busy veil).
        if (Loop.Events.TopScope() == Node)
        {
            var events = Input.Events;
            for (int i = 0; i < events.Count; i++) // by index: a foreach over the list's interface boxes its enumerator
            {
                var e = events[i];
                if (e.Kind != InputEventKind.KeyDown) continue;
                int digit = e.Key.Digit();
                if (digit >= 0 && !e.Repeat) OnNumberButtonText(digit);
                else if (e.Key == Key.Backspace) OnClearButtonClick();
            }
        }

        if (Code.Length == CodeLength && !isCall && Time.FrameCount > _lastDigitFrame) Verify();
    }

    private void Verify()
    {
        isCall = true;
        var ui = UIManager.instance;
        string emailId, loginType;
        if (ui?.IsSignUp == true)
        {
            emailId = ui.signUpPanel.emailId;
            loginType = ui.signUpPanel.loginType;
        }
        else
        {
            emailId = ui?.profilePanel.editEmail?.Text ?? "";
            loginType = "changeEmail";
        }
        var form = new FormData();
        form.AddField("emailId", emailId);
        form.AddField("loginType", loginType);
        form.AddField("otp", Code);
        AccountTexts.Send(this, ApiAction.OV, form, busy: true);
    }

    protected override void OnDisable()
    {
        // A hidden screen ends its request, so nothing is awaited any more either.
        if (displayText != null) displayText.Text = "";
        isCall = false;
    }

    public bool OnCancel()
    {
        OnBackButtonClick();
        return true;
    }
}
