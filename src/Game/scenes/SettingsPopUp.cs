using System.Numerics;
using TidyRooms.Audio;
using TidyRooms.Engine;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Scenes;

/// <summary>The settings pop-up and its start-over question, for the home screen and the room.</summary>
public static class SettingsPopUp
{
    private const float LabelX = -370, SwitchX = 300, RowGap = 68, FirstRow = 195;

    public static SettingsScreen Build(Node popUps, MenuManager manager)
    {
        var (popUp, body) = PopUps.Make(popUps, SettingsScreen.PopUpName, Say.Text("Settings.Title"), new Vector2(820, 600), manager);
        // Clear of the banner strip at the top.
        popUp.FindChild("AnimationHolder")!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -28);
        var screen = popUp.AddComponent<SettingsScreen>();
        screen.menuManager = manager;
        screen.soundSettings = popUp.AddComponent<SoundSettings>();
        screen.OnSprite = Scenes.Build.Sprite("UI/PillGreen");
        screen.OffSprite = Scenes.Build.Sprite("UI/PillBlue");

        float y = FirstRow;
        screen.musicSlider = SliderRow(body, "Music", Say.Text("Settings.Music"), y, SoundSettings.MusicMarkName, v => PlayOptions.MusicVolume = v);
        screen.btnMusicSwitch = Switch(body, "btnMusicSwitch", y, popUp, nameof(SettingsScreen.btnMusicSwitchClick));
        y -= RowGap;
        screen.effectsSlider = SliderRow(body, "Effects", Say.Text("Settings.Effects"), y, SoundSettings.SoundMarkName, v => PlayOptions.EffectsVolume = v);
        screen.btnSoundSwitch = Switch(body, "btnSoundSwitch", y, popUp, nameof(SettingsScreen.btnSoundSwitchClick));
        y -= RowGap;
        RowLabel(body, "RelaxedLabel", Say.Text("Settings.Relaxed"), y);
        screen.btnRelaxed = Switch(body, "btnRelaxed", y, popUp, nameof(SettingsScreen.btnRelaxedClick));
        y -= RowGap;
        RowLabel(body, "TextSizeLabel", Say.Text("Settings.TextSize"), y);
        screen.btnLargeText = Switch(body, "btnLargeText", y, popUp, nameof(SettingsScreen.btnLargeTextClick));
        y -= RowGap;
        RowLabel(body, "MotionLabel", Say.Text("Settings.Motion"), y);
        screen.btnReducedMotion = Switch(body, "btnReducedMotion", y, popUp, nameof(SettingsScreen.btnReducedMotionClick));
        y -= RowGap;
        RowLabel(body, "AdsLabel", Say.Text("Settings.Ads"), y);
        screen.btnAds = Switch(body, "btnAds", y, popUp, nameof(SettingsScreen.btnAdsClick), "UI/PillPink");

        Scenes.Build.TextButton(body, "btnStartOver", Say.Text("Settings.StartOver"), new Vector2(-160, -228), new Vector2(240, 76), popUp, nameof(SettingsScreen.btnStartOverClick), "UI/PillOrange");
        Scenes.Build.TextButton(body, "btnCloseSettings", Say.Text("Settings.Done"), new Vector2(160, -228), new Vector2(240, 76), popUp, nameof(SettingsScreen.btnCloseSettingsClick));

        var (confirm, cbody) = PopUps.Make(popUps, SettingsScreen.ConfirmName, Say.Text("StartOver.Title"), new Vector2(640, 400), manager);
        PopUps.Text(cbody, "TextMessage", Say.Text("StartOver.Text"), 30, 560, 28);
        Scenes.Build.TextButton(cbody, "btnNo", Say.Text("StartOver.Cancel"), new Vector2(-130, -130), new Vector2(220, 80), popUp, nameof(SettingsScreen.btnStartOverNoClick));
        Scenes.Build.TextButton(cbody, "btnYes", Say.Text("StartOver.Yes"), new Vector2(130, -130), new Vector2(220, 80), popUp, nameof(SettingsScreen.btnStartOverYesClick), "UI/PillOrange");
        screen.PopUpStartOver = confirm;
        return screen;
    }

    private static void RowLabel(Node body, string name, Say text, float y) =>
        Scenes.Build.Label(body, name, text, new Vector2(LabelX + 250, y), new Vector2(500, 56), 30, align: TextAlign.Left);

    private static UIButton Switch(Node body, string name, float y, Node target, string operation, string background = "UI/PillGreen") =>
        Scenes.Build.TextButton(body, name, Say.Text("Common.On"), new Vector2(SwitchX, y), new Vector2(170, 64), target, operation, background, fontSize: 28);

    private static VolumeSlider SliderRow(Node body, string caption, Say text, float y, string markName, Action<int> onChanged)
    {
        Scenes.Build.Label(body, caption + "Label", text, new Vector2(LabelX + 75, y), new Vector2(150, 56), 30, align: TextAlign.Left);
        const float width = 270;
        var track = Scenes.Build.Image(body, caption + "Slider", new Vector2(-65, y), new Vector2(width, 32), "UI/SliderTrack", raycast: true);
        track.Fill = ImageFill.Sliced;
        var slider = track.Node.AddComponent<VolumeSlider>();
        var fill = Scenes.Build.Image(track.Node, "Fill", new Vector2(0, 0), new Vector2(width, 20), "UI/SliderFill", anchor: new Vector2(0, 0.5f));
        fill.Fill = ImageFill.Sliced;
        fill.Rect.Pivot = new Vector2(0, 0.5f);
        fill.Rect.AnchoredPosition = new Vector2(0, 1);
        slider.Fill = fill.Rect;
        var knob = Scenes.Build.Image(track.Node, "Knob", Vector2.Zero, new Vector2(48, 48), "UI/SliderKnob");
        slider.Knob = knob.Rect;
        slider.ValueText = Scenes.Build.Label(body, caption + "Value", Say.Text("Common.Percent", ("value", 100)), new Vector2(150, y), new Vector2(100, 50), 26);
        // The switch's off mark veils the slider.
        var mark = Scenes.Build.Image(body, markName, new Vector2(-5, y), new Vector2(430, 60), null);
        mark.Color = Scenes.Build.Cream.WithAlpha(0.7f);
        mark.Enabled = false;
        slider.OnChanged = onChanged;
        return slider;
    }
}
