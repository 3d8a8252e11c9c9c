/*
 * Starts the run by making a node for each manager, hanging its components on it and handing it to
 * the runtime: globals first, then sound, ads and the back button. The camera that carries
 * IntroLoading goes in last, once the managers are in the scene. The sound manager has a builder
 * of its own, which only returns a filled node, so its caller must pass that node to AddToScene.
 */
using TidyRooms.Ads;
using TidyRooms.Data;
using TidyRooms.Audio;
using TidyRooms.Ui;
using TidyRooms.Engine;
using TidyRooms.Engine.Audio;
using TidyRooms.State;

namespace TidyRooms.Scenes;

/// <summary>
/// The first scene: makes the managers that live for the whole run, then moves on.
/// </summary>
public static class IntroSceneBuilder
{
    public const string SceneName = "Intro";

    public static void Build(Runtime rt)
    {
        var globals = new Node("GlobalVariables");
        globals.AddComponent<GlobalVariables>();
        rt.AddToScene(globals);

        rt.AddToScene(MakeSoundManager());

        var ads = new Node("AdsManager");
        ads.AddComponent<AdsManager>();
        rt.AddToScene(ads);

        var back = new Node("EscapeButtonManager");
        back.AddComponent<EscapeButtonManager>();
        back.AddComponent<KeyboardFocus>();
        rt.AddToScene(back);

        var intro = new Node("Main Camera") { Tag = "MainCamera" };
        intro.AddComponent<IntroLoading>();
        rt.AddToScene(intro);
    }

    public static Node MakeSoundManager()
    {
        var node = new Node("SoundManager");
        var sm = node.AddComponent<SoundManager>();
        // Gives every sound a child node and an AudioSource of its own, because loop and volume
        // are set per source. Whatever a call leaves out falls back to no loop and volume 1, so
        // the ambience loops at full volume.
        AudioSource Source(string name, bool loop = false, float volume = 1f)
        {
            var s = new Node(name, node).AddComponent<AudioSource>();
            s.Loop = loop;
            s.Volume = volume;
            return s;
        }
        sm.buttonClick = Source("ButtonClick", volume: 0.8f);
        sm.menuMusic = Source("MenuMusic", loop: true, volume: SoundSynth.MenuMusicVolume);
        sm.gameplayMusic = Source("GameplayMusic", loop: true, volume: SoundSynth.GameplayMusicVolume);
        sm.toolClick = Source("ToolClick", volume: 0.8f);
        sm.taskCompleted = Source("TaskCompleted", volume: 0.85f);
        sm.error = Source("Error", volume: 0.8f);
        sm.timeCountdown = Source("TimeCountdown", volume: 0.8f);
        sm.levelCleared = Source("LevelCleared", volume: 0.9f);
        sm.levelFailed = Source("LevelFailed", volume: 0.9f);
        sm.popup = Source("PopUp", volume: 0.7f);
        sm.sticker = Source("Sticker", volume: 0.7f);
        sm.ambience = Source("Ambience", loop: true);
        // These three tables follow their catalogues, so an entry added there gets its source
        // here. A secret is looked up by its SoundKey; room and id only name the node.
        foreach (var m in ItemMaterials.All) sm.placements[m] = Source("Place_" + ItemMaterials.NameOf(m));
        foreach (var tool in SoundSynth.WorkingTools) sm.cleaning[tool] = Source("Clean_" + tool);
        foreach (var secret in SecretCatalogue.All) sm.secrets[secret.SoundKey] = Source("Secret_" + secret.Room + "_" + secret.Id, volume: 0.8f);
        return node;
    }

}
