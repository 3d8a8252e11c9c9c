using System.Globalization;
using TidyRooms.Engine;
using TidyRooms.Engine.UI;

namespace TidyRooms.Util;

/// <summary>Shows the average frame rate in the node's label, coloured by speed.</summary>
public sealed class FPS_Counter : Component
{
    public float updateInterval = 0.5f;
    /// <summary>Speed of game time against real time. The engine always runs at 1; a slowed game sets it lower.</summary>
    public float timeScale = 1f;
    public UILabel? FPS_Text;

    private float accum;
    private int frames;
    private float timeleft;

    public static readonly Color Slow = new(1, 0, 0);
    public static readonly Color Middling = new(1, 1, 0);
    public static readonly Color Fast = new(0, 1, 0);

    protected override void Start()
    {
        timeleft = updateInterval;
        FPS_Text = Node.GetComponent<UILabel>();
    }

    protected override void Update()
    {
        // The drawn rate, which goes on while game time is held.
        float dt = Rt.UnscaledDeltaTime;
        timeleft -= dt;
        // A frame of no length says nothing about the rate.
        if (dt > 0f) accum += timeScale / dt;
        frames++;
        if (timeleft > 0f) return;

        float rate = accum / frames;
        if (FPS_Text != null)
        {
            FPS_Text.Source = Ui.Say.Text("Fps", ("fps", rate.ToString("F2", CultureInfo.InvariantCulture)));
            FPS_Text.Color = ColorFor(rate);
        }
        timeleft = updateInterval;
        accum = 0f;
        frames = 0;
    }

    public static Color ColorFor(float rate) => rate < 15f ? Slow : rate < 25f ? Middling : Fast;

    /// <summary>`--fps`: the label in the bottom left corner of every scene that has a canvas.</summary>
    public static void ShowInEveryScene(Runtime rt) => rt.SceneLoaded += _ =>
    {
        // The intro has no canvas; every screen after it has.
        if (rt.Find(Scenes.RoomSceneBuilder.CanvasName) is not { } canvas) return;
        var label = Scenes.Build.Label(canvas, "FPS", Ui.Say.Nothing, Scenes.RoomSceneBuilder.FromTopLeft(70, 705), new System.Numerics.Vector2(120, 26), 18,
            align: Engine.Rendering.TextAlign.Left);
        label.Node.AddComponent<SortGroup>().SortingLayer = "Ads";
        label.ShadowColor = Scenes.Build.Ink.WithAlpha(0.8f);
        label.Node.AddComponent<FPS_Counter>();
    };
}

/// <summary>Colour names the rich-text markup of the log and the labels understands.</summary>
public enum Colors
{
    aqua, black, blue, brown, cyan, darkblue, fuchsia, green, grey, lightblue, lime,
    magenta, maroon, navy, olive, purple, red, silver, teal, white, yellow,
}

/// <summary>Wraps a message in rich-text tags, for log lines and labels.</summary>
public static class StringLoggingExtensions
{
    public static string Colored(this string message, Colors color) =>
        string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", color.ToString(), message);

    /// <summary>Any colour code the markup accepts, such as "#ff8800".</summary>
    public static string Colored(this string message, string colorCode) =>
        string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", colorCode, message);

    public static string Sized(this string message, int size) =>
        string.Format(CultureInfo.InvariantCulture, "<size={0}>{1}</size>", size, message);

    public static string Bold(this string message) => string.Format(CultureInfo.InvariantCulture, "<b>{0}</b>", message);

    public static string Italics(this string message) => string.Format(CultureInfo.InvariantCulture, "<i>{0}</i>", message);
}
