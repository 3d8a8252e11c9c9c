using System.Collections;
using TidyRooms.Audio;
using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.UI;

namespace TidyRooms.Ui;

/// <summary>
/// A press on a locked room's card shakes its padlock, shows a cross on it and plays the error
/// sound (the cross says it without sound or motion); the card stays locked.
/// </summary>
public sealed class LockedRoom : Component, IPointerDownHandler
{
    public UIButton? button;
    public Node? padlock;
    public Node? cross;

    private Routine? _shake, _cross;
    internal const float CrossTime = 0.9f;

    internal const float ShakeTime = 0.45f;
    private const float ShakeDegrees = 14f, Swings = 3.5f;

    public void OnPointerDown(PointerEventData e)
    {
        if (button == null || button.Interactable || padlock == null) return;
        SoundManager.Instance?.Play_Error();
        StopRoutine(_shake);
        padlock.LocalRotation = 0f;
        if (!State.PlayOptions.ReducedMotion) _shake = StartRoutine(Shake(padlock));
        if (cross != null)
        {
            StopRoutine(_cross);
            _cross = StartRoutine(ShowCross(cross));
        }
    }

    private static IEnumerator ShowCross(Node n)
    {
        n.SetActive(true);
        yield return new WaitForSeconds(CrossTime);
        n.SetActive(false);
    }

    private static IEnumerator Shake(Node n)
    {
        // A swing that dies away, about the padlock's middle.
        for (float t = 0f; t < ShakeTime; t += Rt.DeltaTime)
        {
            float left = 1f - t / ShakeTime;
            n.LocalRotation = ShakeDegrees * left * MathF.Sin(t / ShakeTime * Swings * 2f * MathF.PI);
            yield return WaitForEndOfFrame.Instance;
        }
        n.LocalRotation = 0f;
    }
}
