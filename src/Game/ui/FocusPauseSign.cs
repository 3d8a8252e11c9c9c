using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.UI;
using TidyRooms.Scenes;

namespace TidyRooms.Ui;

/// <summary>
/// While the window is in the background the game waits; this says so: the screen dimmed and a
/// calm "Paused" sign in the middle, over everything (ads too), gone as soon as focus comes back.
/// It takes no input, so the click that brings the window back reaches the game as before.
/// </summary>
public static class FocusPauseSign
{
    public const string NodeName = "FocusPaused";

    public static void Attach(Runtime rt) => rt.ApplicationPause += paused => Show(rt, paused);

    /// <summary>The sign's node while it exists (made the first time focus is lost, kept across scenes).</summary>
    public static Node? Find(Runtime rt) => rt.Find(NodeName);

    private static void Show(Runtime rt, bool paused)
    {
        var sign = Find(rt);
        if (sign == null)
        {
            if (!paused) return;
            sign = Make();
            rt.AddToScene(sign);
            rt.KeepOnLoad(sign);
        }
        sign.SetActive(paused);
    }

    private static Node Make()
    {
        var canvas = RoomSceneBuilder.MakeCanvas(NodeName);
        var layer = canvas.AddComponent<SortGroup>();
        layer.SortingLayer = "Ads";
        layer.SortingOrder = 100;
        var dim = Build.Fill(canvas, "Dim").AddComponent<UIImage>();
        dim.Color = Build.Ink.WithAlpha(0.45f);
        dim.RaycastTarget = false;
        var card = Build.Panel(canvas, "Card", Vector2.Zero, new Vector2(360, 130));
        card.RaycastTarget = false;
        UiScale.On(card.Node, Vector2.Zero, new Vector2(-180, -65), new Vector2(180, 65));
        Build.Label(card.Node, "Text", Say.Text("Window.Paused"), new Vector2(0, 4), new Vector2(320, 90), 52, Build.Rose);
        return canvas;
    }
}
