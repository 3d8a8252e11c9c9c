using TidyRooms.Engine;
using TidyRooms.Engine.Audio;
using TidyRooms.Engine.Platform;
using TidyRooms.Engine.Resources;
using TidyRooms.Room;
using TidyRooms.State;

namespace TidyRooms.Scenes;

/// <summary>Everything a runtime needs to play the game, shared by the window and the headless host.</summary>
public static class GameSetup
{
    /// <summary>Sorting layers, back to front.</summary>
    public static readonly string[] SortingLayers = ["Background", "Default", "MOVE", "HINT", Room.Feel.RoomFeel.HintOutlineLayer, "FEEL", "UI", "TOOL", "PopUp", "Top", "Ads"];

    /// <summary>The asset folder beside the program (copied there by the build).</summary>
    public static string DefaultAssetRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    public static Runtime CreateRuntime(IPlatform? platform = null, IAudioOutput? audio = null, string? assetRoot = null)
    {
        var resources = CreateResources(assetRoot);
        var rt = new Runtime(platform, audio, resources);
        NamedCalls.AllowUnanswered(Ui.EscapeButtonManager.SentToWhoeverAnswers);
        State.PlayOptions.Apply();
        rt.SortingLayers.Set(SortingLayers);
        rt.RegisterScene(IntroSceneBuilder.SceneName, IntroSceneBuilder.Build);
        rt.RegisterScene("Splash", MenuScenesBuilder.BuildSplash);
        rt.RegisterScene("Home", MenuScenesBuilder.BuildHome);
        rt.RegisterScene("Map", MenuScenesBuilder.BuildMap);
        rt.RegisterScene(RoomScene.SceneName, RoomSceneBuilder.Build);
        Ui.SaveNotice.Attach(rt);
        Ui.FocusPauseSign.Attach(rt);
        SaveOnChange.Attach(rt);
        Album.Attach(rt);
        Ui.StickerToast.Attach(rt);
        Room.Feel.PointerFeel.Attach(rt);
        return rt;
    }

    /// <summary>The art and templates of the game, for a runtime or a tool that only reads them.</summary>
    public static ResourceLoader CreateResources(string? assetRoot = null)
    {
        var resources = new ResourceLoader(assetRoot ?? DefaultAssetRoot);
        Templates.Register(resources);
        return resources;
    }
}
