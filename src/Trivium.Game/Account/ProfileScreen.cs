using System.Globalization;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Rendering;
using Trivium.Engine.Storage;
using Trivium.Engine.Widgets;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Account;

/// <summary>
/// What the profile overview and the profile editor share: the name row (display or input), the
/// player's picture, the picture chooser with its selection marks, the avatar choice and the upload of
/// an own picture.
/// </summary>
public abstract class ProfileScreen : BaseView, ICancelHandler
{
    /// <summary>The selection mark of the player's own picture.</summary>
    public const int OwnPictureMark = 9;

    public const string RequiredEnglish = "All field are required.";
    public const string RequiredPortuguese = "Complete todos os campos";

    public Label NameText = null!;
    public InputField editName = null!;
    public Node EditOkButton = null!;
    public Node editNameButton = null!;
    public Node ProfileSelectPanel = null!;
    public Image MainProfileImg = null!;

    /// <summary>One mark per avatar number (null where no avatar has the number); mark 9 is the own picture's.</summary>
    public Node?[] SelectMarks = new Node?[OwnPictureMark + 1];

    public Image GallaryImage = null!;
    public ITexture? galleryTexture;
    public Button AddImageButton = null!;
    public Button EditImageButton = null!;

    /// <summary>The first tile of the chooser, focused when it opens.</summary>
    internal Button? ChooserFirst;

    private IFocusable? _focusBeforeChooser;

    protected static Preferences Prefs(Behaviour b) => b.Loop.Services.Get<Preferences>();

    protected bool English => AccountTexts.English(this);

    /// <summary>Fills the name label (and, in the editor, the e-mail label) from the player record.</summary>
    public abstract void SetUserNameAndEmailAndPassword();

    /// <summary>Leaves the screen for the home screen.</summary>
    public abstract void OnBackButtonClick();

    /// <summary>
    /// Marks the current picture in the chooser: empty value avatar 0, one character that digit, any
    /// longer value the own picture, which the chooser then shows with its replace button.
    /// </summary>
    public void SetUserProfileImage()
    {
        HideMarks();
        var picture = DataManager.instance?.user_detail.user_profilePicture ?? "";
        if (picture.Length == 0)
        {
            ShowMark(0);
            return;
        }
        if (picture.Length == 1)
        {
            if (picture[0] is >= '0' and <= '9') ShowMark(picture[0] - '0');
            return;
        }
        ShowMark(OwnPictureMark);
        ShowHomePicture(GallaryImage);
        EditImageButton.Node.SetActive(true);
        AddImageButton.Interactable = false;
    }

    /// <summary>Switches the name row: display (label and pencil) when <paramref name="onAct"/>, input (field and tick) otherwise.</summary>
    public void OnEditFullNameButtonClick(bool onAct)
    {
        bool typing = Node?.Loop != null && Loop.Events.Focused == editName;
        editNameButton.SetActive(onAct);
        NameText.Node.SetActive(onAct);
        editName.Node.SetActive(!onAct);
        EditOkButton.SetActive(!onAct);
        if (!onAct)
        {
            // The field starts with the current name, focused, so typing replaces or extends it.
            editName.Text = DataManager.instance?.user_detail.user_fullName ?? "";
            Loop.Events.SetFocus(editName);
        }
        else if (typing)
        {
            Loop.Events.SetFocus(editNameButton.Get<Button>());
        }
    }

    /// <summary>Sends the typed name, or asks for one when the field is empty.</summary>
    public void OnFullNameOkButtonClick()
    {
        var name = editName.Text;
        if (name.Length == 0)
        {
            AccountTexts.Alert(this, RequiredEnglish, RequiredPortuguese);
            return;
        }
        CallApi(name, name, "", true);
    }

    /// <summary>Sends the new name (<paramref name="emailid"/> is not sent) with an empty picture value.</summary>
    public void CallApi(string emailid, string fullName, string pp, bool preLoader)
    {
        var form = new FormData();
        form.AddField("userId", UserId);
        form.AddField("fullName", fullName);
        form.AddField("pp", pp);
        Send(ApiAction.EDP, form, preLoader);
    }

    /// <summary>Shows the stored name and returns the name row to display.</summary>
    public void OnSuccessEditProfileName()
    {
        NameText.Text = DataManager.instance?.user_detail.user_fullName ?? "";
        OnEditFullNameButtonClick(true);
    }

    /// <summary>Opens the picture chooser, its first tile focused.</summary>
    public void OnProfileEditButtonClick()
    {
        AccountTexts.Click();
        _focusBeforeChooser = Loop.Events.Focused;
        ProfileSelectPanel.SetActive(true);
        ProfileSelectPanel.BringToFront();
        Loop.Events.SetFocus(ChooserFirst);
    }

    /// <summary>Closes the picture chooser; the focus returns to what opened it.</summary>
    public void CloseChooser()
    {
        if (!ProfileSelectPanel.ActiveSelf) return;
        ProfileSelectPanel.SetActive(false);
        if (_focusBeforeChooser is Behaviour { IsActiveAndEnabled: true }) Loop.Events.SetFocus(_focusBeforeChooser);
        _focusBeforeChooser = null;
    }

    /// <summary>
    /// Chooses built-in avatar <paramref name="no"/>: sent at once without the busy indicator, and shown
    /// here and on the home screen before the server answers, at scale 1.
    /// </summary>
    public void OnSelectAvtarButton(int no)
    {
        AccountTexts.Click();
        var data = DataManager.instance;
        var avatars = data?.Avaters ?? App.AvatarSet.Empty;
        // An avatar whose picture could not be read cannot be chosen.
        if (no < 0 || no >= avatars.Length || avatars[no] is not { } picture) return;

        var form = new FormData();
        form.AddField("userId", UserId);
        form.AddField("pp", no.ToString(CultureInfo.InvariantCulture));
        Send(ApiAction.EDP, form, false);

        if (UIManager.instance is not { } ui) return;
        ui.IsProfileImageChange = true;
        // The record follows at once, so the home screen, which reloads the picture from it, shows the
        // choice even when the answer is still on its way.
        if (data != null) data.user_detail.user_profilePicture = no.ToString(CultureInfo.InvariantCulture);
        ui.scale = 1f;
        Prefs(this).SetFloat("scale", 1f);

        var sprite = ui.CresteSprite(picture);
        sprite.ApplyTo(MainProfileImg);
        MainProfileImg.Node.Scale = 1f;
        var home = ui.dashBoardPanel;
        sprite.ApplyTo(home.profileImage);
        home.profileImage.Node.Scale = 1f;
        home.profileSprite = picture;

        HideMarks();
        ShowMark(no);
    }

    /// <summary>
    /// Uploads the picked own picture (already in <see cref="MainProfileImg"/>): the home screen takes it,
    /// the server gets it as a PNG file, and the chooser marks it.
    /// </summary>
    public void ImageApiCall()
    {
        if (UIManager.instance is not { } ui) return;
        var home = ui.dashBoardPanel;
        home.profileImage.Texture = MainProfileImg.Texture;
        home.profileImage.SourceRect = MainProfileImg.SourceRect;
        home.profileImage.Node.Scale = ui.scale;
        home.profileSprite = MainProfileImg.Texture;
        ui.IsProfileImageChange = true;

        if (ProfilePicture.LastPng is { } png)
        {
            var form = new FormData();
            form.AddField("userId", UserId);
            form.AddBinaryData("pp", png, ProfilePicture.UploadFileName(DateTime.Now), "image/png");
            Send(ApiAction.EDP, form, true);
        }

        EditImageButton.Node.SetActive(true);
        AddImageButton.Interactable = false;
        HideMarks();
        ShowMark(OwnPictureMark);
    }

    /// <summary>Opens the platform's picture chooser for an own picture.</summary>
    public void OnPickImageButtonClick()
    {
        AccountTexts.Click();
        ProfilePicture.instance?.Pick();
    }

    /// <summary>Escape closes the chooser or an open input first; otherwise it leaves the screen.</summary>
    public virtual bool OnCancel()
    {
        if (ProfileSelectPanel.ActiveSelf)
        {
            CloseChooser();
            return true;
        }
        if (editName.Node.ActiveSelf)
        {
            OnEditFullNameButtonClick(true);
            return true;
        }
        OnBackButtonClick();
        return true;
    }

    /// <summary>The name row back to display, the chooser closed.</summary>
    protected override void OnDisable()
    {
        editNameButton.SetActive(true);
        NameText.Node.SetActive(true);
        editName.Node.SetActive(false);
        EditOkButton.SetActive(false);
        ProfileSelectPanel.SetActive(false);
        _focusBeforeChooser = null;
    }

    /// <summary>The home screen's picture of the player in <paramref name="image"/>, at the picture scale for an own picture.</summary>
    protected void ShowHomePicture(Image image)
    {
        if (UIManager.instance is not { } ui) return;
        var home = ui.dashBoardPanel;
        var texture = home.profileSprite ?? home.profileImage.Texture;
        if (texture == null) return;
        image.Texture = texture;
        image.SourceRect = null;
        bool own = (DataManager.instance?.user_detail.user_profilePicture.Length ?? 0) > 1;
        image.Node.Scale = own ? ui.scale : 1f;
    }

    /// <summary>Shows a picked picture in the screen's two images at the picture scale.</summary>
    internal void ShowPicked(Sprite sprite, float scale)
    {
        sprite.ApplyTo(MainProfileImg);
        sprite.ApplyTo(GallaryImage);
        MainProfileImg.Node.Scale = scale;
        GallaryImage.Node.Scale = scale;
    }

    protected void HideMarks()
    {
        foreach (var mark in SelectMarks) mark?.SetActive(false);
    }

    protected void ShowMark(int no)
    {
        if (no >= 0 && no < SelectMarks.Length) SelectMarks[no]?.SetActive(true);
    }

    /// <summary>The number of the mark shown, or -1.</summary>
    public int ShownMark => Array.FindIndex(SelectMarks, m => m is { ActiveSelf: true });

    protected static string UserId => DataManager.instance?.user_detail.userID ?? "";

    /// <summary>Requests run on the API manager, so leaving the screen does not drop a change under way.</summary>
    protected void Send(string action, FormData form, bool busy)
    {
        if (ApiManager.instance is { } api) api.Send(action, form, busy);
        else AccountTexts.Send(this, action, form, busy);
    }
}
