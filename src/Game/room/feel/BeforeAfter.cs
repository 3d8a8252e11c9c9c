using System.Diagnostics;
using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.Scenes;
using TidyRooms.State;

namespace TidyRooms.Room.Feel;

/// <summary>
/// The room as it was when play began and as it is when the last task is done, drawn off screen
/// from the scene. One sits on the room's camera; each end pop-up shows the pair through a
/// <see cref="BeforeAfterView"/>, and the pair is saved as one PNG in the player's pictures folder.
/// </summary>
public sealed class BeforeAfter : Component
{
    public const int PictureWidth = 640, PictureHeight = 360;
    /// <summary>Only the room itself: the background, its items and whatever is carried.</summary>
    public const string RoomLayersBelow = "HINT";

    public Sprite? Before { get; private set; }
    public Sprite? After { get; private set; }
    public bool HasPair => Before != null && After != null;

    /// <summary>Where pictures go; tests point it elsewhere.</summary>
    public static Func<string> PicturesFolder = UserPictures.Folder;

    private bool _started;
    private bool _afterPending;
    private int _lastCount = -1;

    private System.Collections.IEnumerator AfterAtEndOfFrame(ISceneCapture capture)
    {
        yield return WaitForEndOfFrame.Instance;
        After = capture.Capture(RoomLayersBelow, PictureWidth, PictureHeight);
    }

    protected override void LateUpdate()
    {
        var capture = Rt.SceneCapture;
        if (capture == null) return;
        if (!_started && !RoomScene.bPause && GameData.CompletedTasks == 0)
        {
            _started = true;
            Before = capture.Capture(RoomLayersBelow, PictureWidth, PictureHeight);
        }
        if (GameData.CompletedTasks != _lastCount)
        {
            _lastCount = GameData.CompletedTasks;
            if (_started && GameData.TotalTasks > 0 && GameData.CompletedTasks >= GameData.TotalTasks && After == null && !_afterPending)
            {
                // Still in the last task's frame, but once every component has had its late
                // update: the highlight of the last thing handled has gone out by then.
                _afterPending = true;
                StartRoutine(AfterAtEndOfFrame(capture));
            }
        }
    }

    protected override void OnDestroy()
    {
        if (Rt.SceneCapture is not { } capture) return;
        if (Before != null) capture.Release(Before);
        if (After != null) capture.Release(After);
    }

    /// <summary>Writes the pair side by side; the line to show the player and, when saved, the file.</summary>
    public (Ui.Say Text, string? Path) Save()
    {
        if (Before == null || After == null || Rt.SceneCapture is not { } capture) return (Ui.Say.Nothing, null);
        string folder;
        try
        {
            folder = PicturesFolder();
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Line($"Before and after could not be saved: {ex.Message}");
            return (Ui.Say.Text("BeforeAfter.CouldNotSaveBecause", ("reason", ex.Message)), null);
        }
        var saved = capture.SaveSideBySide([Before, After], Path.Combine(folder, FileName(RoomScene.selectedRoom, Rt.Platform.Clock.Now)));
        Log.Line(saved != null ? "Before and after saved to " + saved : "Could not save the pictures");
        if (saved != null) Album.PictureSaved();
        return saved != null ? (SavedText(saved), saved) : (Ui.Say.Text("BeforeAfter.CouldNotSave"), null);
    }

    /// <summary>By room and date, e.g. "TidyRooms room 3 2026-12-25 07.15.02.png".</summary>
    public static string FileName(int room, DateTime when) => $"TidyRooms room {room} {when:yyyy-MM-dd HH.mm.ss}.png";

    /// <summary>Where a picture went: the folder in short, then the file's name on a line of its own.</summary>
    public static Ui.Say SavedText(string saved) =>
        Ui.Say.Text("BeforeAfter.Saved", ("folder", Shorten(Path.GetDirectoryName(saved) ?? "")), ("file", Path.GetFileName(saved)));

    /// <summary>
    /// The note's box: beside the button while it can still be pressed, and once saved (the button
    /// gone) the whole row, so the file's name reads at full size.
    /// </summary>
    public static void PlaceSaveNote(UILabel note, UIButton? button, bool saved, Vector2 beside, Vector2 besideSize, Vector2 row, Vector2 rowSize)
    {
        var rect = note.Rect;
        rect.AnchoredPosition = saved ? row : beside;
        rect.SizeDelta = saved ? rowSize : besideSize;
        note.FontSize = saved ? SavedNoteFontSize : SaveNoteFontSize;
        button?.Node.SetActive(!saved);
    }

    /// <summary>Beside the button (a failure's words) and across the row (where the picture went).</summary>
    public const float SaveNoteFontSize = 16, SavedNoteFontSize = 20;

    internal static string Shorten(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 0 && path.StartsWith(home, StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }
}

/// <summary>
/// One pop-up's view of the pair: the two pictures in one frame with a line to wipe between them,
/// and a button that saves them. Hidden when there is no pair.
/// </summary>
public sealed class BeforeAfterView : Component, IWipe
{
    // Set by the builder.
    public BeforeAfter? pictures;
    public UIImage? beforeImage, afterImage;
    public Node? handle;
    public UILabel? saveMessage;
    public UIButton? btnSave;
    public float wipe = 0.5f;

    public string? SavedTo { get; private set; }

    /// <summary>The pop-up opened: show the pair, or nothing when there is no pair.</summary>
    public void Show()
    {
        bool pair = pictures is { HasPair: true };
        Node.SetActive(pair);
        if (!pair) return;
        if (beforeImage != null) beforeImage.Sprite = pictures!.Before;
        if (afterImage != null) afterImage.Sprite = pictures!.After;
        if (saveMessage != null) saveMessage.Source = Ui.Say.Nothing;
        if (btnSave != null) btnSave.Interactable = true;
        PlaceNote(false);
        SavedTo = null;
        if (RoomFeel.On && !PlayOptions.ReducedMotion) PlayWipe();
        else SetWipe(0.5f);
    }

    /// <summary>Once the pop-up has opened: before, wiped over to after, held, and back to the middle to compare.</summary>
    public const float WipeDelay = 0.8f, WipeTime = 1.3f, WipeHold = 0.35f, WipeSettle = 0.5f;
    public const float WipeLength = WipeDelay + WipeTime + WipeHold + WipeSettle;
    private Tween? _autoWipe;

    /// <summary>The share of the line's way at a time into the self-playing wipe.</summary>
    public static float AutoWipeAt(float seconds)
    {
        if (seconds < WipeDelay) return 1f;
        seconds -= WipeDelay;
        if (seconds < WipeTime) return 1f - Easing.Apply(Ease.InOut, seconds / WipeTime);
        seconds -= WipeTime;
        if (seconds < WipeHold) return 0f;
        seconds -= WipeHold;
        return 0.5f * Easing.Apply(Ease.Out, Math.Min(1f, seconds / WipeSettle));
    }

    private void PlayWipe() => _autoWipe = PlayAutoWipe(Node, _autoWipe, SetWipe);

    /// <summary>Plays the self-playing wipe from the start on the node's tween, made at the first play.</summary>
    public static Tween PlayAutoWipe(Node node, Tween? tween, Action<float> setWipe)
    {
        if (tween == null)
        {
            tween = node.AddComponent<Tween>();
            tween.Property = TweenProperty.Custom;
            tween.Setter = u => setWipe(AutoWipeAt(u * WipeLength));
        }
        tween.Play(0f, 1f, WipeLength, Ease.Linear);
        return tween;
    }

    /// <summary>The wipe plays by itself until the player takes the line.</summary>
    public bool AutoWiping => _autoWipe is { IsPlaying: true };

    /// <summary>The player moved the line: the wipe stops playing by itself.</summary>
    public void TakeOver() => _autoWipe?.Stop();

    /// <summary>0 shows all after, 1 all before; the line between them is at that share from the left.</summary>
    public void SetWipe(float share) => wipe = ShowWipe(beforeImage, handle, share);

    /// <summary>Cuts the before picture at the share and puts the line there; the share, kept within 0 to 1.</summary>
    public static float ShowWipe(UIImage? before, Node? handle, float share)
    {
        share = Math.Clamp(share, 0f, 1f);
        if (before == null) return share;
        before.FillAmount = share;
        if (handle?.GetComponent<RectTransform>() is { } r)
        {
            float w = before.Rect.SizeDelta.X;
            r.AnchoredPosition = new Vector2(-w * 0.5f + w * share, r.AnchoredPosition.Y);
        }
        return share;
    }

    public void btnSaveBeforeAfterClick()
    {
        if (pictures is not { HasPair: true } || Rt.SceneCapture == null) return;
        Audio.SoundManager.Instance?.Play_ButtonClick();
        var (text, path) = pictures.Save();
        SavedTo = path;
        if (saveMessage != null) saveMessage.Source = text;
        if (path != null && btnSave != null) btnSave.Interactable = false;
        PlaceNote(path != null);
    }

    // Set by the builder: the note beside the button, and across the row.
    public Vector2 noteBeside, noteBesideSize, noteRow, noteRowSize;

    private void PlaceNote(bool saved)
    {
        if (saveMessage != null) BeforeAfter.PlaceSaveNote(saveMessage, btnSave, saved, noteBeside, noteBesideSize, noteRow, noteRowSize);
    }

    /// <summary>
    /// Builds the pair's view into a pop-up body and shows it each time the pop-up opens; the
    /// pictures are taken once, by the camera's <see cref="BeforeAfter"/>, for every view.
    /// </summary>
    public static BeforeAfterView Build(Node body, Node camera, Vector2 pos, Vector2 size)
    {
        var view = Scenes.Build.Rect(body, "BeforeAfter", pos, size + new Vector2(0, 90));
        var ba = view.AddComponent<BeforeAfterView>();
        ba.pictures = camera.GetComponent<BeforeAfter>() ?? camera.AddComponent<BeforeAfter>();
        Scenes.Build.Image(view, "Frame", new Vector2(0, 30), size + new Vector2(8, 8), null).Color = Scenes.Build.Ink;
        ba.afterImage = Scenes.Build.Image(view, "After", new Vector2(0, 30), size, null);
        ba.beforeImage = Scenes.Build.Image(view, "Before", new Vector2(0, 30), size, null);
        ba.beforeImage.Fill = ImageFill.Horizontal;
        Scenes.Build.Label(view, "BeforeLabel", Ui.Say.Text("BeforeAfter.Before"), new Vector2(-size.X * 0.5f + 50, 30 + size.Y * 0.5f + 22), new Vector2(100, 30), 22, Scenes.Build.Ink);
        Scenes.Build.Label(view, "AfterLabel", Ui.Say.Text("BeforeAfter.After"), new Vector2(size.X * 0.5f - 50, 30 + size.Y * 0.5f + 22), new Vector2(100, 30), 22, Scenes.Build.Ink);

        // The wipe line with its knob; dragging anywhere on the pictures moves it.
        var handle = Scenes.Build.Rect(view, "Handle", new Vector2(0, 30), new Vector2(8, size.Y));
        var line = handle.AddComponent<UIImage>();
        line.Color = Color.White;
        line.RaycastTarget = false;
        Scenes.Build.Image(handle, "Knob", Vector2.Zero, new Vector2(40, 40), "UI/RoundBlue").RaycastTarget = false;
        ba.handle = handle;
        var drag = Scenes.Build.Rect(view, "WipeArea", new Vector2(0, 30), size);
        var hit = drag.AddComponent<UIImage>();
        hit.Color = Color.Clear;
        hit.RaycastTarget = true;
        drag.AddComponent<WipeDrag>().owner = ba;

        ba.btnSave = Scenes.Build.TextButton(view, "btnSaveBeforeAfter", Ui.Say.Text("BeforeAfter.Save"), new Vector2(-80, 30 - size.Y * 0.5f - 42), new Vector2(200, 60), view, nameof(btnSaveBeforeAfterClick), "UI/PillBlue", fontSize: 24);
        // Beside the button and inside the frame's width; once saved, across the frame's width.
        float rowY = 30 - size.Y * 0.5f - 42;
        ba.noteBeside = new Vector2(size.X * 0.25f + 10, rowY);
        ba.noteBesideSize = new Vector2(size.X * 0.5f - 20, 60);
        ba.noteRow = new Vector2(0, rowY);
        ba.noteRowSize = new Vector2(size.X + 8, 60);
        ba.saveMessage = Scenes.Build.Label(view, "SaveMessage", Ui.Say.Nothing, ba.noteBeside, ba.noteBesideSize, BeforeAfter.SaveNoteFontSize, bold: false);
        ba.saveMessage.Wrap = true;
        view.SetActive(false);
        body.AddComponent<OnShown>().shown += ba.Show;
        return ba;
    }
}

/// <summary>A before and after with a line between them that the player moves.</summary>
public interface IWipe
{
    /// <summary>The player took the line: anything moving it by itself stops.</summary>
    void TakeOver();
    /// <summary>0 shows all after, 1 all before.</summary>
    void SetWipe(float share);
}

/// <summary>Drags and taps on the pictures move the wipe line to the pointer.</summary>
public sealed class WipeDrag : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    public IWipe? owner;

    public void OnPointerDown(PointerEventData e) => MoveTo(e.Position);
    public void OnBeginDrag(PointerEventData e) => MoveTo(e.Position);
    public void OnDrag(PointerEventData e) => MoveTo(e.Position);

    private void MoveTo(Vector2 screen)
    {
        if (owner == null || Node.GetComponent<RectTransform>() is not { } r) return;
        owner.TakeOver();
        var world = Rt.ScreenToWorld(new Vector3(screen, 0));
        var (min, max) = r.WorldBounds();
        if (max.X <= min.X) return;
        owner.SetWipe((world.X - min.X) / (max.X - min.X));
    }
}

/// <summary>The player's pictures folder: what `xdg-user-dir PICTURES` says, else ~/Pictures.</summary>
public static class UserPictures
{
    public static string Folder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // Without a pictures folder of its own, xdg-user-dir answers the home folder itself.
        var asked = Ask();
        if (asked != null && Path.TrimEndingDirectorySeparator(asked) != Path.TrimEndingDirectorySeparator(home)) return asked;
        return Path.Combine(home.Length > 0 ? home : Path.GetTempPath(), "Pictures");
    }

    /// <summary>The folder from xdg-user-dir, when it names an existing absolute folder.</summary>
    private static string? Ask()
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-user-dir") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("PICTURES");
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(2000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return Check(output);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public static string? Check(string output)
    {
        var line = output.Trim();
        if (line.Length == 0 || line.Contains('\n') || !Path.IsPathFullyQualified(line) || !Directory.Exists(line)) return null;
        return line;
    }
}

/// <summary>Calls back each time its node is shown (a pop-up's body when the pop-up opens).</summary>
public sealed class OnShown : Component
{
    public Action? shown;
    protected override void OnEnable() => shown?.Invoke();
}
