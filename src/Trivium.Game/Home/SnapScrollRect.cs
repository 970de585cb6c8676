using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;

namespace Trivium.Game.Home;

/// <summary>
/// The pager of the home slider: snaps the scroll view on the same node to whole pages after a drag
/// (a quick flick moves on by one page), animates arrow presses and the automatic advance, and keeps
/// the arrows in step with the page shown.
/// </summary>
public sealed class SnapScrollRect : Behaviour
{
    /// <summary>Longest drag, in seconds, that counts as a fast swipe.</summary>
    public const float FastSwipeSeconds = 0.15f;

    /// <summary>How close, in normalized position, the animation must come to its target to end.</summary>
    public const float ArriveTolerance = 0.001f;

    public int screens;
    public float[] points = [];
    public int speed = 10;
    public float stepSize;
    public ScrollView scroll = null!;
    public bool lerp;
    public float target;
    public int index;
    public Node? nextBtn;
    public Node? prevBtn;
    public float beginDragTimer;
    public int direction = 1;

    protected override void Awake()
    {
        scroll = Node.Get<ScrollView>() ?? throw new InvalidOperationException("The pager needs a scroll view on its node.");
        scroll.OnBeginDragEvent += OnBeginDrag;
        scroll.OnDragEvent += OnDrag;
        scroll.OnEndDragEvent += OnEndDrag;
    }

    protected override void OnDestroy()
    {
        scroll.OnBeginDragEvent -= OnBeginDrag;
        scroll.OnDragEvent -= OnDrag;
        scroll.OnEndDragEvent -= OnEndDrag;
    }

    /// <summary>Sets the number of pages and their normalized positions, evenly spread from 0 to 1.</summary>
    public void InitPoints(int screens)
    {
        screens = Math.Max(0, screens);
        SetShown(prevBtn, false);
        SetShown(nextBtn, screens > 1);
        this.screens = screens;
        points = new float[screens];
        if (screens >= 2)
        {
            stepSize = 1f / (screens - 1);
            for (int i = 0; i < screens; i++) points[i] = i * stepSize;
        }
        else
        {
            stepSize = 0;
        }
    }

    protected override void Update()
    {
        if (!lerp) return;
        float current = Position;
        float weight = Math.Clamp(scroll.Elasticity * speed * Time.DeltaTime, 0f, 1f);
        float next = current + (target - current) * weight;
        if (MathF.Abs(next - target) < ArriveTolerance)
        {
            next = target;
            lerp = false;
        }
        Position = next;
    }

    /// <summary>The scroll view's normalized position along its scrolling axis.</summary>
    private float Position
    {
        get => scroll.Horizontal ? scroll.HorizontalNormalizedPosition : scroll.VerticalNormalizedPosition;
        set
        {
            if (scroll.Horizontal) scroll.HorizontalNormalizedPosition = value;
            else scroll.VerticalNormalizedPosition = value;
        }
    }

    // ---- drags ---------------------------------------------------------------------------------

    private void OnBeginDrag(PointerEventData e)
    {
        if (screens == 1) return;
        beginDragTimer = (float)Time.Now;
    }

    private void OnDrag(PointerEventData e)
    {
        if (screens == 1) return;
        lerp = false;
    }

    private void OnEndDrag(PointerEventData e)
    {
        if (screens == 1 || points.Length == 0) return;
        int page = index;
        if (scroll.Horizontal || scroll.Vertical)
        {
            float position = Position;
            if (Time.Now - beginDragTimer <= FastSwipeSeconds && points.Length >= 2)
            {
                direction = scroll.Velocity.X > 0 ? -1 : 1;
                page = FindNearest_FastSwipe(position, points);
            }
            else
            {
                page = FindNearest_SlowSwipe(position, points);
            }
        }
        index = Math.Clamp(page, 0, screens - 1);
        Animate();
    }

    /// <summary>The page whose point is nearest to <paramref name="position"/>; the lower index on a tie.</summary>
    public int FindNearest_SlowSwipe(float position, float[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < points.Length; i++)
        {
            float d = MathF.Abs(points[i] - position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// The page a flick in <see cref="direction"/> lands on: from the current page onwards, the first page
    /// that is a neighbour within a fifth of a page of <paramref name="position"/>, or lies beyond it in the
    /// flick's direction; the last (or first) page when none does. Needs at least two pages.
    /// </summary>
    public int FindNearest_FastSwipe(float position, float[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length < 2) return 0;
        float w = points[1] - points[0];
        for (int p = index; p >= 0 && p < screens && p < points.Length; p += direction)
        {
            bool near = Math.Abs(p - index) <= 1 && MathF.Abs(points[p] - position) < 0.2f * w;
            bool beyond = direction == 1 ? points[p] > position : points[p] < position;
            if (near || beyond) return p;
        }
        return direction == 1 ? screens - 1 : 0;
    }

    // ---- pages ---------------------------------------------------------------------------------

    /// <summary>Animates to a page (clamped to the pages there are).</summary>
    public void MoveToPage(int pageIndex)
    {
        if (screens == 0) return;
        index = Math.Clamp(pageIndex, 0, screens - 1);
        Animate();
    }

    /// <summary>The next-page arrow.</summary>
    public void NextPage()
    {
        if (screens == 0) return;
        MoveToPage(index + 1);
        SetShown(nextBtn, index != screens - 1);
        SetShown(prevBtn, true);
        if (screens == 1) HideArrows();
    }

    /// <summary>
    /// The automatic advance: the next page, and from the last page on to the first again, so the
    /// slider cycles through its pages.
    /// </summary>
    public void NextPage(bool auto)
    {
        if (screens == 0) return;
        NextPage();
        if (index == screens - 1) index = -1;
        if (index == 0) SetShown(prevBtn, false);
    }

    /// <summary>The previous-page arrow.</summary>
    public void PreviousPage() => MoveToPage(index - 1);

    /// <summary>Shows a page at once, without animation.</summary>
    public void SetPage(int pageIndex)
    {
        if (screens == 0) return;
        index = Math.Clamp(pageIndex, 0, screens - 1);
        target = points[index];
        lerp = false;
        scroll.StopMovement();
        Position = target;
        UpdateArrows();
    }

    /// <summary>The page nearest to what the slider shows now (for the page dots).</summary>
    public int ShownPage => points.Length == 0 ? 0 : FindNearest_SlowSwipe(Position, points);

    private void Animate()
    {
        target = points[index];
        lerp = true;
        scroll.StopMovement();
        UpdateArrows();
    }

    private void UpdateArrows()
    {
        SetShown(nextBtn, index != screens - 1);
        SetShown(prevBtn, index != 0);
        if (screens == 1) HideArrows();
    }

    private void HideArrows()
    {
        SetShown(nextBtn, false);
        SetShown(prevBtn, false);
    }

    private static void SetShown(Node? node, bool shown) => node?.SetActive(shown);
}
