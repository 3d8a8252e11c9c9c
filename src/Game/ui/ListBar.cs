using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.UI;

namespace TidyRooms.Ui;

/// <summary>
/// The bar beside a vertical list: its thumb shows how much of the list is in view and where, so
/// the player sees there is more below. Dragging the thumb scrolls; a press on the bar pages.
/// Hidden while the whole list fits.
/// </summary>
public sealed class ListBar : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    public ScrollView? view;
    public RectTransform? thumb;

    private RectTransform? _track;
    private RectTransform Track => _track ??= Node.GetComponent<RectTransform>()!;

    /// <summary>Share of the list in view, and how far it is scrolled (0 at the top, 1 at the bottom).</summary>
    private (float Shown, float Scrolled, float Overflow) Measure()
    {
        if (view?.Content is not { } content || view.Node.GetComponent<RectTransform>() is not { } viewport) return (1, 0, 0);
        float viewH = viewport.Size.Y, listH = content.Size.Y;
        if (listH <= viewH + 0.5f) return (1, 0, 0);
        var (vmin, vmax) = viewport.LocalRect;
        // The content hangs from the view's top; it moves up as the list scrolls down.
        float down = content.Node.LocalPosition.Y - vmax.Y;
        float overflow = listH - viewH;
        return (viewH / listH, Math.Clamp(down / overflow, 0, 1), overflow);
    }

    protected override void LateUpdate()
    {
        if (thumb == null) return;
        var (shown, scrolled, _) = Measure();
        bool fits = shown >= 1f;
        if (Node.GetComponent<UIImage>() is { } bar) bar.Enabled = !fits;
        thumb.Node.SetActive(!fits);
        if (fits) return;
        float trackH = Track.Size.Y;
        float h = MathF.Max(24f, trackH * shown);
        thumb.SizeDelta = new Vector2(thumb.SizeDelta.X, h);
        thumb.AnchoredPosition = new Vector2(0, -(trackH - h) * scrolled);
    }

    private void ScrollBy(float listPixels) => view?.ScrollBy(new Vector2(0, listPixels));

    /// <summary>A press above or below the thumb moves the list a view's height that way.</summary>
    public void OnPointerDown(PointerEventData e)
    {
        if (thumb == null || view?.Node.GetComponent<RectTransform>() is not { } viewport) return;
        var at = Node.InverseTransformPoint(ScreenToWorld(e.Position));
        var (tmin, tmax) = thumb.WorldBounds();
        float top = Node.InverseTransformPoint(tmax).Y, bottom = Node.InverseTransformPoint(tmin).Y;
        if (at.Y > top) ScrollBy(-viewport.Size.Y);
        else if (at.Y < bottom) ScrollBy(viewport.Size.Y);
    }

    public void OnBeginDrag(PointerEventData e) { }

    /// <summary>The thumb follows the pointer: the list moves as much more as it is longer than the bar.</summary>
    public void OnDrag(PointerEventData e)
    {
        var (shown, _, overflow) = Measure();
        if (shown >= 1f) return;
        var now = Node.InverseTransformPoint(ScreenToWorld(e.Position));
        var before = Node.InverseTransformPoint(ScreenToWorld(e.Position - e.Delta));
        float trackH = Track.Size.Y, h = MathF.Max(24f, trackH * shown);
        if (trackH - h <= 0f) return;
        ScrollBy(-(now.Y - before.Y) * overflow / (trackH - h));
    }

    private static Vector2 ScreenToWorld(Vector2 screen)
    {
        var w = Rt.ScreenToWorld(new Vector3(screen, 0));
        return new Vector2(w.X, w.Y);
    }
}
