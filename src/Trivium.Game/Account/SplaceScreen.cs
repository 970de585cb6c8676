using System.Numerics;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Game.App;

namespace Trivium.Game.Account;

/// <summary>
/// The intro pages, shown over the sign-in screen on a device's first start. A horizontal swipe of at
/// least <see cref="ScreenWidthSwipe"/> anywhere on the screen turns the page (to the right: previous,
/// to the left: next); so do the arrow keys. Enter opens the sign-in screen.
/// </summary>
public sealed class SplaceScreen : BaseView, ISubmitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The preference that remembers that the intro pages were shown on this device.</summary>
    public const string SeenKey = "introSeen";

    public Node[] pageList = [];
    public int pageNumber;
    public float ScreenWidthSwipe = 20;
    public Vector2 firstPressPos;
    public Vector2 secondPressPos;

    /// <summary>Raised after the shown page changed (the page indicator follows).</summary>
    public event Action<int>? PageChanged;

    protected override void Start() => ChangePage();

    /// <summary>Makes page <see cref="pageNumber"/> the only active page.</summary>
    public void ChangePage()
    {
        for (int i = 0; i < pageList.Length; i++) pageList[i].SetActive(i == pageNumber);
        PageChanged?.Invoke(pageNumber);
    }

    /// <summary>Previous page (not below the first).</summary>
    public void OnRightSwipe()
    {
        pageNumber = Math.Max(0, pageNumber - 1);
        ChangePage();
    }

    /// <summary>Next page (not beyond the last).</summary>
    public void OnLeftSwipe()
    {
        pageNumber = Math.Max(0, Math.Min(pageList.Length - 1, pageNumber + 1));
        ChangePage();
    }

    /// <summary>Page <paramref name="page"/> (its dot under the pages was pressed); out of range does nothing.</summary>
    public void GoToPage(int page)
    {
        if (page < 0 || page >= pageList.Length || page == pageNumber) return;
        AccountTexts.Click();
        pageNumber = page;
        ChangePage();
    }

    public void OnSignUpButtonClick()
    {
        AccountTexts.Click();
        HideView();
        if (UIManager.instance is { } ui)
        {
            // The sign-in screen lies beneath; the sign-up screen takes its place.
            ui.logInScreen.HideView();
            ui.signUpPanel.ShowView();
        }
    }

    public void OnLogInButtonClick()
    {
        AccountTexts.Click();
        HideView();
        UIManager.instance?.logInScreen.ShowView();
    }

    protected override void Update()
    {
        bool pressed = false, released = false;
        Vector2 press = default, release = default;
        var events = Input.Events;
        for (int i = 0; i < events.Count; i++) // by index: a foreach over the list's interface boxes its enumerator
        {
            var e = events[i];
            if (e.Kind == InputEventKind.PointerDown && !pressed)
            {
                pressed = true;
                press = e.Position;
            }
            else if (e.Kind == InputEventKind.PointerUp && !released)
            {
                released = true;
                release = e.Position;
            }
        }
        if (pressed)
        {
            firstPressPos = press;
        }
        else if (released)
        {
            secondPressPos = release;
            float travel = secondPressPos.X - firstPressPos.X;
            if (travel >= ScreenWidthSwipe) OnRightSwipe();
            else if (travel <= -ScreenWidthSwipe) OnLeftSwipe();
        }

        if (Loop.Events.TopScope() == Node)
        {
            if (Input.WasPressed(Key.Left)) OnRightSwipe();
            else if (Input.WasPressed(Key.Right)) OnLeftSwipe();
        }
    }

    // A swipe that starts on a button is a swipe, not a click: the screen takes the drag.
    public void OnBeginDrag(in PointerEventData e) { }

    public void OnDrag(in PointerEventData e) { }

    public void OnEndDrag(in PointerEventData e) { }

    public bool OnSubmit()
    {
        OnLogInButtonClick();
        return true;
    }
}
