using System.Collections;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.State;

namespace TidyRooms.Ui;

/// <summary>Counts the start, fills the loading bar in twenty steps and opens the home screen.</summary>
public sealed class SplashScene : Component
{
    public int appStartedNumber;
    public UIImage? progressBar;
    public float myProgress;
    public string sceneToLoad = "";

    /// <summary>The room behind the splash.</summary>
    public const string Background = "BGCompressed/Room1";

    /// <summary>Art the splash warms up while its bar fills (the rooms' backgrounds and the map).</summary>
    public static IEnumerable<string> WarmPaths()
    {
        foreach (var room in RoomCatalogue.All) yield return room.Background;
        foreach (var ui in new[] { "UI/Panel", "UI/PillGreen", "UI/PillBlue", "UI/PillOrange", "UI/PillPink", "UI/RoundBlue", "UI/RoundGreen", "UI/RoundOrange", "UI/RoundPink", "UI/IconLock" })
            yield return ui;
    }

    protected override void Start()
    {
        sceneToLoad = "Home";
        progressBar = Rt.FindRequired("ProgressBar")?.GetComponent<UIImage>();
        appStartedNumber = Prefs.HasKey(Rate.AppStartedKey) ? Prefs.GetInt(Rate.AppStartedKey) + 1 : 1;
        Prefs.SetInt(Rate.AppStartedKey, appStartedNumber);
        // The bar's length is fixed; warming only uses the time it takes anyway.
        if (Rt.SpriteWarmer is { } warmer)
        {
            var sprites = new List<Sprite>();
            foreach (var p in WarmPaths()) sprites.Add(Rt.Resources.LoadSprite(p));
            // Backgrounds and interface art are drawn at reference size, so that is the size the
            // art cache on disk needs them in.
            warmer.Warm(sprites, Rt.ScreenHeight / 720f);
        }
        StartRoutine(LoadNewScene());
    }

    private IEnumerator LoadNewScene()
    {
        while (true)
        {
            if (myProgress >= 1.0f)
            {
                Rt.LoadScene(sceneToLoad);
                yield break;
            }
            myProgress += 0.05f;
            if (progressBar != null) progressBar.FillAmount = myProgress;
            yield return new WaitForSeconds(0.05f);
        }
    }
}
