using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Account;

/// <summary>
/// The profile editor on the settings screen: picture, name, e-mail and password. The e-mail and the
/// password belong to e-mail accounts only; a Google or Facebook account sees no buttons for them.
/// </summary>
public sealed class ProfilePanel : ProfileScreen, IProfileView
{
    public const char PasswordMask = '\u25CF';

    public const string MismatchEnglish = "Password and confirm password should be the same!";
    public const string MismatchPortuguese = "As senhas devem ser iguais!";

    /// <summary>The new e-mail address being typed; the code screen verifies an e-mail change for it.</summary>
    public InputField editEmail = null!;
    public Label EmailText = null!;
    public Node EmailOkButton = null!;
    public Node editEmailButton = null!;
    public Node changePasswordButton = null!;
    public Node ChangePasswordPanel = null!;
    public InputField oldPassword = null!;
    public InputField newPassword = null!;
    public InputField confirmPassword = null!;

    /// <summary>What the password row shows instead of the pencil for an account of another sign-in kind.</summary>
    public Label PasswordText = null!;

    private IFocusable? _focusBeforePanel;

    protected override void Start()
    {
        foreach (var field in new[] { oldPassword, newPassword, confirmPassword })
        {
            field.ContentType = ContentType.Password;
            field.MaskCharacter = PasswordMask;
        }
    }

    /// <summary>Each time the editor shows: the buttons the account may use, its name, e-mail and picture.</summary>
    protected override void OnEnable()
    {
        var user = DataManager.instance?.user_detail;
        if (user == null) return;
        bool email = user.user_loginType == "normal";
        editEmailButton.SetActive(email);
        // Shown again for an e-mail account that signs in after a Google or Facebook one.
        changePasswordButton.SetActive(email);
        // An account of another sign-in kind has no password here: the row names the kind instead.
        PasswordText.Text = email ? new string(PasswordMask, 8)
            : I18n.LanguageManager.instance?.langReader?.getString(user.user_loginType == "facebook" ? "profile_signed_in_facebook" : "profile_signed_in_google") ?? "";
        SetUserNameAndEmailAndPassword();
        ShowHomePicture(MainProfileImg);
        SetUserProfileImage();
    }

    /// <summary>The name and e-mail labels from the player record.</summary>
    public override void SetUserNameAndEmailAndPassword()
    {
        var user = DataManager.instance?.user_detail;
        NameText.Text = user?.user_fullName ?? "";
        EmailText.Text = user?.user_email ?? "";
    }

    /// <summary>The stored full name in the name label (after the record was written).</summary>
    public void NameStored() => NameText.Text = DataManager.instance?.user_detail.user_fullName ?? "";

    /// <summary>A stored profile change closes the name row of the screen it was made on.</summary>
    public void ProfileEdited()
    {
        if (UIManager.instance is not { } ui) return;
        if (ui.Shows<SettingPanel>())
        {
            OnEditFullNameButtonClick(true);
        }
        else if (ui.Shows<MainProfilePanel>())
        {
            ui.mainProfilePanel.OnEditFullNameButtonClick(true);
            ui.mainProfilePanel.OnSuccessEditProfileName();
        }
    }

    void IProfileView.EmailChangeVerified() => OnEmailChangeVerified();

    void IProfileView.PasswordChanged() => OnPasswordChanged();

    /// <summary>Hides the picture chooser.</summary>
    public void OnAvaterPanelCloseButtonClick()
    {
        AccountTexts.Click();
        CloseChooser();
    }

    /// <summary>Does nothing (the chooser's own buttons pick a picture).</summary>
    public void OnAddImage() { }

    /// <summary>Opens the e-mail input, starting with the current address.</summary>
    public void OnEditEmailButtonClick()
    {
        editEmailButton.SetActive(false);
        EmailText.Node.SetActive(false);
        editEmail.Node.SetActive(true);
        EmailOkButton.SetActive(true);
        editEmail.Text = DataManager.instance?.user_detail.user_email ?? "";
        Loop.Events.SetFocus(editEmail);
    }

    /// <summary>Asks the server to send a code to the new address; the code screen then confirms it.</summary>
    public void OnEmailOkButtonClick()
    {
        if (editEmail.Text.Length == 0)
        {
            AccountTexts.Alert(this, RequiredEnglish, RequiredPortuguese);
            return;
        }
        var form = new FormData();
        form.AddField("userId", UserId);
        form.AddField("emailId", editEmail.Text);
        Send(ApiAction.CE, form, false);
        OnSuccessEditProfileName();
    }

    /// <summary>The e-mail change was verified: the stored address shows and the e-mail input closes.</summary>
    public void OnEmailChangeVerified()
    {
        CloseEmailInput();
        EmailText.Text = DataManager.instance?.user_detail.user_email ?? "";
    }

    /// <summary>Opens the password panel, its first field focused.</summary>
    public void OnChangePasswordButtonClick()
    {
        AccountTexts.Click();
        _focusBeforePanel = Loop.Events.Focused;
        ChangePasswordPanel.SetActive(true);
        ChangePasswordPanel.BringToFront();
        Loop.Events.SetFocus(oldPassword);
    }

    /// <summary>Closes the password panel; what was typed in it is forgotten.</summary>
    public void OnChangePasswordCloseButtonClick()
    {
        AccountTexts.Click();
        ClosePasswordPanel();
    }

    /// <summary>
    /// Checks the three fields (the confirmation first, then that none is empty) and sends the change.
    /// The server judges the current password.
    /// </summary>
    public void OnChangePasswordOkButtonClick()
    {
        AccountTexts.Click();
        if (newPassword.Text != confirmPassword.Text)
        {
            AccountTexts.Alert(this, MismatchEnglish, MismatchPortuguese);
            return;
        }
        if (newPassword.Text.Length == 0 || confirmPassword.Text.Length == 0 || oldPassword.Text.Length == 0)
        {
            AccountTexts.Alert(this, RequiredEnglish, RequiredPortuguese);
            return;
        }
        var form = new FormData();
        form.AddField("userId", UserId);
        form.AddField("oldPassword", oldPassword.Text);
        form.AddField("newPassword", newPassword.Text);
        Send(ApiAction.CP, form, true);
    }

    /// <summary>The server changed the password: the panel closes.</summary>
    public void OnPasswordChanged() => ClosePasswordPanel();

    /// <summary>Leaves the settings screen (and the overview) for the home screen.</summary>
    public override void OnBackButtonClick()
    {
        AccountTexts.Click();
        if (UIManager.instance is not { } ui) return;
        ui.settingPanel.HideView();
        ui.mainProfilePanel.HideView();
        ui.dashBoardPanel.ShowView();
    }

    /// <summary>Escape closes the password panel or the e-mail input first.</summary>
    public override bool OnCancel()
    {
        if (ChangePasswordPanel.ActiveSelf)
        {
            ClosePasswordPanel();
            return true;
        }
        if (!ProfileSelectPanel.ActiveSelf && !editName.Node.ActiveSelf && editEmail.Node.ActiveSelf)
        {
            CloseEmailInput();
            return true;
        }
        return base.OnCancel();
    }

    /// <summary>Both rows back to display, the panels closed.</summary>
    protected override void OnDisable()
    {
        base.OnDisable();
        CloseEmailInput();
        ChangePasswordPanel.SetActive(false);
        ClearPasswords();
    }

    private void CloseEmailInput()
    {
        bool typing = Node?.Loop != null && Loop.Events.Focused == editEmail;
        editEmailButton.SetActive(DataManager.instance?.user_detail.user_loginType is null or "normal");
        EmailText.Node.SetActive(true);
        editEmail.Node.SetActive(false);
        EmailOkButton.SetActive(false);
        if (typing) Loop.Events.SetFocus(editEmailButton.Get<Button>());
    }

    private void ClosePasswordPanel()
    {
        ChangePasswordPanel.SetActive(false);
        ClearPasswords();
        if (_focusBeforePanel is Behaviour { IsActiveAndEnabled: true }) Loop.Events.SetFocus(_focusBeforePanel);
        _focusBeforePanel = null;
    }

    private void ClearPasswords()
    {
        oldPassword.SetTextWithoutNotify("");
        newPassword.SetTextWithoutNotify("");
        confirmPassword.SetTextWithoutNotify("");
    }
}
