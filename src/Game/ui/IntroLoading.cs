using TidyRooms.State;
using TidyRooms.Engine;

namespace TidyRooms.Ui;

/// <summary>The intro scene's loader: moves on to the splash when the intro ends.</summary>
public sealed class IntroLoading : Component
{
    /// <summary>Where the intro goes; `--room N` points it straight at a room.</summary>
    public static string NextScene { get; set; } = "Splash";
    static IntroLoading() => RunStatics.Register(ResetForTests);
    internal static void ResetForTests() { NextScene = "Splash"; }

    // The intro is the window's first frame, a flat colour while the splash's art is drawn on
    // other threads; waiting longer would only put off the first picture.
    protected override void Start() => LoadSpashScreen();

    public void LoadSpashScreen() => Rt.LoadScene(NextScene);
}
