using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.UI;
using TidyRooms.Ui;

namespace TidyRooms.Scenes;

/// <summary>Builds pop-ups with one shape: a dimmed screen and an animated card with a header.</summary>
public static class PopUps
{
    /// <summary>The "PopUps" container of a canvas.</summary>
    public static Node Container(Node canvas)
    {
        var popUps = Build.Fill(canvas, "PopUps");
        popUps.AddComponent<SortGroup>().SortingLayer = "PopUp";
        return popUps;
    }

    /// <summary>
    /// Makes the scene's blocker where <see cref="Menu.BlockerPath"/> says, under the canvas, and
    /// hands it to every animated panel there: the name is written once, in that path.
    /// </summary>
    public static UIGroup SceneBlocker(Node canvas)
    {
        int slash = Menu.BlockerPath.LastIndexOf('/');
        if (canvas.Name != Menu.BlockerPath[..Math.Max(0, slash)])
            Log.Warn($"The scene's blocker belongs at {Menu.BlockerPath}, not under {canvas.Path}");
        var blocker = RoomSceneBuilder.MakeBlocker(canvas, Menu.BlockerPath[(slash + 1)..], 0);
        GiveBlocker(canvas, blocker);
        return blocker;
    }

    /// <summary>Hands the scene's blocker to every animated panel under <paramref name="root"/>, so none has to look it up.</summary>
    private static void GiveBlocker(Node root, UIGroup blocker)
    {
        if (root.GetComponent<Menu>() is { } menu) menu.BlockAll = blocker;
        foreach (var child in root.Children) GiveBlocker(child, blocker);
    }

    /// <summary>A pop-up node "PopUp…" with AnimationHolder/Body; returns the body to fill.</summary>
    public static (Node popUp, Node body) Make(Node popUps, string name, Say title, Vector2 size, MenuManager? manager)
    {
        var popUp = Build.Fill(popUps, name);
        popUp.AddComponent<UIGroup>();
        popUp.AddComponent<Animator>().Controller = MenuAnimations.PopUp;
        popUp.AddComponent<Menu>();
        var dim = popUp.AddComponent<UIImage>();
        dim.Color = Color.Hex("#2b211b9c");
        dim.RaycastTarget = true; // nothing below a pop-up takes the pointer
        popUp.AddComponent<InputBlocker>();

        var holder = Build.Rect(popUp, "AnimationHolder", Vector2.Zero, size);
        Grows(popUp, holder);
        var body = Build.Panel(holder, "Body", Vector2.Zero, size).Node;
        var header = Build.Rect(body, "HeaderHolder", new Vector2(0, size.Y / 2 - 4), new Vector2(size.X * 0.78f, 76));
        Build.Panel(header, "Ribbon", Vector2.Zero, new Vector2(size.X * 0.78f, 76), "UI/PillPink");
        var t = Build.Label(header, "TextHeader", title, new Vector2(0, 4), new Vector2(size.X * 0.74f, 66), 38, Build.Ink);
        t.ShadowColor = Color.White.WithAlpha(0.45f);
        manager?.disabledObjects.Add(popUp);
        return (popUp, body);
    }

    /// <summary>The pop-up grows with the interface about the screen's middle, its card (and the ribbon over it) kept on the screen.</summary>
    public static UiScale Grows(Node popUp, Node holder)
    {
        var scale = UiScale.On(popUp, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var rect = holder.GetComponent<RectTransform>()!;
        scale.Covers = () =>
        {
            var at = new Vector2(holder.LocalPosition.X, holder.LocalPosition.Y);
            var half = rect.SizeDelta / 2;
            return (at - half, at + half + new Vector2(0, RibbonAbove));
        };
        return scale;
    }

    /// <summary>How far a pop-up's title ribbon stands above its card.</summary>
    public const float RibbonAbove = 34;

    /// <summary>A text of up to <paramref name="lines"/> lines in a pop-up's body (room for the longer languages at large text).</summary>
    public static UILabel Text(Node body, string name, Say text, float y, float width, float size = 30, bool bold = false, int lines = 2)
    {
        var l = Build.Label(body, name, text, new Vector2(0, y), new Vector2(width, size * (0.6f + lines)), size, Build.Ink, bold);
        l.Wrap = true;
        return l;
    }

    /// <summary>
    /// The message pop-up, with the node paths the menu manager writes to. Its OK button closes it,
    /// or calls <paramref name="operation"/> on <paramref name="target"/> when given.
    /// </summary>
    public static Node Message(Node popUps, MenuManager manager, Node? target = null, string? operation = null)
    {
        var (popUp, body) = Make(popUps, "PopUpMessage", Say.Nothing, new Vector2(600, 360), manager);
        // No title yet, so no ribbon; the menu manager shows it with a title.
        body.FindChild("HeaderHolder/Ribbon")!.GetComponent<UIImage>()!.Enabled = false;
        var content = Build.Rect(body, "ContentHolder", new Vector2(0, 10), new Vector2(540, 160));
        var textBg = Build.Rect(content, "TextBG", Vector2.Zero, new Vector2(540, 160));
        var text = Build.Label(textBg, "TextMessage", Say.Nothing, Vector2.Zero, new Vector2(520, 150), 30, Build.Ink, bold: false);
        text.Wrap = true;
        var ok = Build.TextButton(body, "btnOk", Say.Text("Common.OK"), new Vector2(0, -120), new Vector2(180, 76), target, operation);
        if (target == null) ok.AddListener(() => manager.ClosePopUpMenu(popUp));
        return popUp;
    }
}
