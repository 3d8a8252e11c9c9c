using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.UI;

namespace TidyRooms.Ui;

/// <summary>
/// A 0–100 slider on a track: press or drag anywhere on it to set the value. The fill and the
/// knob follow the value; every change is reported at once.
/// </summary>
public sealed class VolumeSlider : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Values move in steps of this much, so the figure shown stays round.</summary>
    public const int Snap = 5;

    public RectTransform? Fill;
    public RectTransform? Knob;
    public UILabel? ValueText;
    public Action<int>? OnChanged;

    private int _value = 100;

    public int Value
    {
        get => _value;
        set
        {
            int v = Math.Clamp(value, 0, 100);
            bool changed = v != _value;
            _value = v;
            Show();
            if (changed) OnChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value without reporting it (showing the stored setting).</summary>
    public void Display(int value)
    {
        _value = Math.Clamp(value, 0, 100);
        Show();
    }

    public void StepBy(int steps) => Value = (_value / Snap + steps) * Snap;

    private float TrackWidth => Node.GetComponent<RectTransform>()?.Size.X ?? 0f;

    private void Show()
    {
        float w = TrackWidth, f = _value / 100f;
        if (Fill != null) Fill.SizeDelta = new Vector2(MathF.Max(Fill.SizeDelta.Y, w * f), Fill.SizeDelta.Y);
        if (Fill?.Node.GetComponent<UIImage>() is { } img) img.Enabled = _value > 0;
        if (Knob != null) Knob.AnchoredPosition = new Vector2(-w / 2 + w * f, 0);
        if (ValueText != null) ValueText.Source = Say.Text("Common.Percent", ("value", _value));
    }

    private void FromPointer()
    {
        var rect = Node.GetComponent<RectTransform>();
        if (rect == null) return;
        var world = Rt.ScreenToWorld(new Vector3(Rt.Pointer.Position, 0));
        var (min, max) = rect.WorldBounds();
        if (max.X <= min.X) return;
        float f = Math.Clamp((world.X - min.X) / (max.X - min.X), 0f, 1f);
        Value = (int)MathF.Round(f * 100f / Snap) * Snap;
    }

    public void OnPointerDown(PointerEventData e) => FromPointer();
    public void OnBeginDrag(PointerEventData e) => FromPointer();
    public void OnDrag(PointerEventData e) => FromPointer();
    public void OnEndDrag(PointerEventData e) => FromPointer();
}
