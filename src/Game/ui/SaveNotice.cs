using TidyRooms.Engine.Settings;
using TidyRooms.State;
using System.Collections;
using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.UI;
using TidyRooms.Scenes;

namespace TidyRooms.Ui;

/// <summary>
/// Tells the player, once per run, that progress could not be saved: a small line at the foot of
/// the screen that takes no input and goes away by itself. A save that failed in silence would let
/// the player believe their rooms were kept.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string NodeName = "SaveNotice";
    public const float ShowSeconds = 6f;

    private static Runtime? _runtime;
    private static string? _pending;
    private static bool _shown;

    public static bool Shown => _shown;

    /// <summary>Shows a reported failure in the runtime's scenes, now or when the next scene with a canvas loads.</summary>
    public static void Attach(Runtime rt)
    {
        _runtime = rt;
        rt.SceneLoaded += _ => { if (_pending is { } reason) Report(reason); };
    }

    public static void Report(string reason)
    {
        if (_shown) return;
        _pending = reason;
        if (_runtime?.Find("Canvas") is not { } canvas) return;
        _pending = null;
        _shown = true;
        var text = Text(reason);
        var strip = Build.Image(canvas, NodeName, new Vector2(0, 30), StripSize(text.Make()), null, anchor: new Vector2(0.5f, 0f));
        strip.Color = Build.Ink.WithAlpha(0.85f);
        strip.Node.AddComponent<SortGroup>().SortingLayer = "Ads";
        Build.Label(strip.Node, "Text", text, Vector2.Zero, strip.Rect.SizeDelta, FontSize, color: Build.Cream);
        strip.Node.AddComponent<SaveNotice>();
    }

    public const float FontSize = 20;

    /// <summary>What the notice says for a reason the store gives.</summary>
    public static Say Text(string reason) => Say.Text("Save.Failed", ("reason", ReasonText(reason)));

    /// <summary>The strip is as long as its text in the language spoken when it shows.</summary>
    public static Vector2 StripSize(string text) => new(MathF.Min(1200, 60 + 11.5f * text.Length), 38);

    /// <summary>The player's words for a reason the store gives; a reason it does not know shows as it is.</summary>
    public static Say ReasonText(string reason) => reason switch
    {
        "NO PERMISSION" => Say.Text("Save.NoPermission"),
        "DISK FULL" => Say.Text("Save.DiskFull"),
        "READ-ONLY DISK" => Say.Text("Save.ReadOnlyDisk"),
        "READ-ONLY FILE" => Say.Text("Save.ReadOnlyFile"),
        "WRITE ERROR" => Say.Text("Save.WriteError"),
        SettingsStore.FolderInTheWay => Say.Text("Save.FolderInTheWay"),
        _ => Say.Figure(reason),
    };

    static SaveNotice() => RunStatics.Register(ResetForTests);

    public static void ResetForTests() { _runtime = null; _pending = null; _shown = false; }

    protected override void Start() => StartRoutine(nameof(Fade));

    private IEnumerator Fade()
    {
        yield return new WaitForSeconds(ShowSeconds);
        Rt.Destroy(Node);
    }
}
