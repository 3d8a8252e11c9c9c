using System.Numerics;
using TidyRooms.Audio;
using TidyRooms.Engine;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Scenes;

/// <summary>
/// The settings pop-up for the home screen and the room: a list that scrolls (wheel, drag, its
/// bar, or the focus ring walking into it) made from <see cref="SettingsScreen.Rows"/>, the
/// start-over question and the language picker.
/// </summary>
public static class SettingsPopUp
{
    public const float RowHeight = 64;
    /// <summary>The list's left and right edges in the body; its bar sits right of it.</summary>
    private const float Left = -380, Right = 360, Gap = 12;
    private static readonly Vector2 ViewSize = new(Right - Left, 412);
    private const float ViewTop = 232;

    /// <summary>The card's size at 100 %; at a larger interface it is shorter, so that it still fits, and its list shows fewer rows.</summary>
    public static readonly Vector2 Size = new(820, 600);
    private const float Lower = 28;
    /// <summary>Between the card's top and the list's, and between the list's foot and the card's bottom.</summary>
    private const float AboveList = 68, BelowList = 120;

    public static SettingsScreen Build(Node popUps, MenuManager manager)
    {
        var (popUp, body) = PopUps.Make(popUps, SettingsScreen.PopUpName, Say.Text("Settings.Title"), Size, manager);
        // Clear of the banner strip at the top.
        var holder = popUp.FindChild("AnimationHolder")!.GetComponent<RectTransform>()!;
        holder.AnchoredPosition = new Vector2(0, -Lower);
        var screen = popUp.AddComponent<SettingsScreen>();
        screen.menuManager = manager;
        screen.soundSettings = popUp.AddComponent<SoundSettings>();
        screen.OnSprite = Scenes.Build.Sprite("UI/PillGreen");
        screen.OffSprite = Scenes.Build.Sprite("UI/PillBlue");
        screen.WaitSprite = Scenes.Build.Sprite("UI/PillOrange");

        var content = List(body, SettingsScreen.Rows.Count);
        for (int i = 0; i < SettingsScreen.Rows.Count; i++)
            Row(content, screen, popUp, SettingsScreen.Rows[i], i);
        Note(body, screen);

        Scenes.Build.TextButton(body, "btnStartOver", Say.Text("Settings.StartOver"), new Vector2(-172, -228), new Vector2(312, 76), popUp, nameof(SettingsScreen.btnStartOverClick), "UI/PillOrange");
        Scenes.Build.TextButton(body, "btnCloseSettings", Say.Text("Settings.Done"), new Vector2(172, -228), new Vector2(312, 76), popUp, nameof(SettingsScreen.btnCloseSettingsClick));

        // Room for the question to say what stays (settings, stickers, secrets, statistics, scrapbook).
        var (confirm, cbody) = PopUps.Make(popUps, SettingsScreen.ConfirmName, Say.Text("StartOver.Title"), new Vector2(720, 440), manager);
        PopUps.Text(cbody, "TextMessage", Say.Text("StartOver.Text"), 40, 640, 27, lines: 4);
        Scenes.Build.TextButton(cbody, "btnNo", Say.Text("StartOver.Cancel"), new Vector2(-150, -148), new Vector2(260, 80), popUp, nameof(SettingsScreen.btnStartOverNoClick));
        Scenes.Build.TextButton(cbody, "btnYes", Say.Text("StartOver.Yes"), new Vector2(150, -148), new Vector2(260, 80), popUp, nameof(SettingsScreen.btnStartOverYesClick), "UI/PillOrange");
        screen.PopUpStartOver = confirm;
        screen.PopUpLanguage = LanguagePicker(popUps, manager, screen, popUp);
        popUp.GetComponent<UiScale>()!.Fitting = scale => Fit(holder, body, content.GetComponent<RectTransform>()!, HeightAt(scale));
        return screen;
    }

    /// <summary>The card's height that keeps it, grown by <paramref name="scale"/>, clear of the banner and the screen's foot.</summary>
    public static float HeightAt(float scale)
    {
        float top = 2 * ((UiScale.AreaMax.Y / scale) + Lower - PopUps.RibbonAbove);
        float bottom = 2 * ((-UiScale.AreaMin.Y / scale) - Lower);
        return MathF.Floor(MathF.Min(Size.Y, MathF.Min(top, bottom)));
    }

    /// <summary>Lays the card out <paramref name="height"/> high: the list takes what the title and the buttons leave, scrolled where it was.</summary>
    private static void Fit(RectTransform holder, Node body, RectTransform content, float height)
    {
        if (MathF.Abs(holder.SizeDelta.Y - height) < 0.5f) return;
        var scrolled = content.AnchoredPosition;
        holder.SizeDelta = new Vector2(Size.X, height);
        body.GetComponent<RectTransform>()!.SizeDelta = new Vector2(Size.X, height);
        body.FindChild("HeaderHolder")!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, height / 2 - 4);
        float top = height / 2 - AboveList, viewH = height - AboveList - BelowList;
        var list = body.FindChild("List")!.GetComponent<RectTransform>()!;
        list.SizeDelta = new Vector2(ViewSize.X, viewH);
        list.AnchoredPosition = new Vector2((Left + Right) / 2, top - viewH / 2);
        content.AnchoredPosition = scrolled;
        var bar = body.FindChild("ListBar")!.GetComponent<RectTransform>()!;
        bar.SizeDelta = new Vector2(bar.SizeDelta.X, viewH);
        bar.AnchoredPosition = new Vector2(Right + 20, top - viewH / 2);
        foreach (var name in new[] { "btnStartOver", "btnCloseSettings" })
        {
            var b = body.FindChild(name)!.GetComponent<RectTransform>()!;
            b.AnchoredPosition = new Vector2(b.AnchoredPosition.X, -height / 2 + ButtonsAbove);
        }
        var note = body.FindChild("Note")!.GetComponent<RectTransform>()!;
        note.AnchoredPosition = new Vector2(note.AnchoredPosition.X, top - viewH + note.SizeDelta.Y / 2 + 6);
        list.Node.GetComponent<ScrollView>()?.ScrollBy(Vector2.Zero);
    }

    /// <summary>The buttons' middle above the card's bottom.</summary>
    private const float ButtonsAbove = 72;

    /// <summary>A line over the foot of the list, shown for a moment: why a key was refused, or that the keys are back.</summary>
    private static void Note(Node body, SettingsScreen screen)
    {
        var size = new Vector2(ViewSize.X - 24, 88);
        var note = Scenes.Build.Panel(body, "Note", new Vector2((Left + Right) / 2, ViewTop - ViewSize.Y + size.Y / 2 + 6), size);
        screen.NoteIcon = Scenes.Build.Image(note.Node, "Icon", new Vector2(-size.X / 2 + 38, 0), new Vector2(44, 44), "UI/CrossMark");
        screen.NoteIcon.PreserveAspect = true;
        screen.NoteText = Scenes.Build.Label(note.Node, "Text", Say.Nothing, new Vector2(28, 2), new Vector2(size.X - 110, size.Y - 14), 26, bold: false);
        screen.NoteText.Wrap = true;
        screen.RefusedSprite = Scenes.Build.Sprite("UI/CrossMark");
        screen.DoneSprite = Scenes.Build.Sprite("UI/IconCheck");
        screen.Note = note.Node;
        note.Node.SetActive(false);
    }

    /// <summary>The scrolling viewport with its bar; returns the content the rows go in, from its top down.</summary>
    private static Node List(Node body, int rows)
    {
        var viewport = Scenes.Build.Rect(body, "List", new Vector2((Left + Right) / 2, ViewTop - ViewSize.Y / 2), ViewSize);
        var hit = viewport.AddComponent<UIImage>();
        hit.Color = Color.Clear; // not drawn; takes the wheel and drags between the controls
        hit.RaycastTarget = true;
        viewport.AddComponent<UIMask>().ShowMaskGraphic = false;
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.WheelStep = RowHeight;
        var content = Scenes.Build.Rect(viewport, "Content", Vector2.Zero, new Vector2(ViewSize.X, rows * RowHeight),
            anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
        scroll.Content = content.GetComponent<RectTransform>();

        var track = Scenes.Build.Image(body, "ListBar", new Vector2(Right + 20, ViewTop - ViewSize.Y / 2), new Vector2(10, ViewSize.Y), null, raycast: true);
        track.Color = Scenes.Build.Ink.WithAlpha(0.12f);
        var thumb = Scenes.Build.Image(track.Node, "Thumb", Vector2.Zero, new Vector2(10, ViewSize.Y), null, anchor: new Vector2(0.5f, 1f), raycast: true);
        thumb.Rect.Pivot = new Vector2(0.5f, 1f);
        thumb.Color = Scenes.Build.Ink.WithAlpha(0.55f);
        var bar = track.Node.AddComponent<ListBar>();
        bar.view = scroll;
        bar.thumb = thumb.Rect;
        return content;
    }

    private static void Row(Node content, SettingsScreen screen, Node popUp, SettingsRow row, int index)
    {
        var node = Scenes.Build.Rect(content, "Row" + row.Name, new Vector2(0, -(index + 0.5f) * RowHeight), new Vector2(ViewSize.X, RowHeight),
            anchor: new Vector2(0.5f, 1f));
        // Every other row is shaded faintly, so the eye follows a caption across to its control.
        if (index % 2 == 1)
        {
            var stripe = Scenes.Build.Image(node, "Stripe", Vector2.Zero, new Vector2(ViewSize.X, RowHeight), null);
            stripe.Color = Color.Hex("#f0dcc0").WithAlpha(0.45f);
        }
        float x = Left;
        if (row.Icon != null)
        {
            Scenes.Build.Image(node, "Icon", new Vector2(x + 28, 0), new Vector2(48, 48), row.Icon).PreserveAspect = true;
            x += 60;
        }
        else x += 10;
        float buttonX = Right - 8 - row.ButtonWidth / 2;
        float captionRight = row.Control == SettingsControl.Volume ? x + 190 : buttonX - row.ButtonWidth / 2 - Gap;
        Scenes.Build.Label(node, row.CaptionNode, Say.Text(row.Caption), new Vector2((x + captionRight) / 2, 0), new Vector2(captionRight - x, 54), 30, align: TextAlign.Left);
        if (row.Control == SettingsControl.Volume)
            screen.Sliders[row.Name] = Slider(node, row, captionRight + Gap, buttonX - row.ButtonWidth / 2 - Gap);
        var button = Scenes.Build.TextButton(node, row.Button, Say.Nothing, new Vector2(buttonX, 0), new Vector2(row.ButtonWidth, 56), popUp, row.Operation, row.Background, fontSize: 28, arg: row.Arg);
        screen.Buttons[row.Name] = button;
    }

    /// <summary>A volume row's track, from <paramref name="from"/> to <paramref name="to"/> with its figure at the end.</summary>
    private static VolumeSlider Slider(Node row, SettingsRow r, float from, float to)
    {
        const float valueWidth = 100;
        float width = to - from - valueWidth - 24;
        var track = Scenes.Build.Image(row, r.Name + "Slider", new Vector2(from + width / 2, 0), new Vector2(width, 32), "UI/SliderTrack", raycast: true);
        track.Fill = ImageFill.Sliced;
        var slider = track.Node.AddComponent<VolumeSlider>();
        var fill = Scenes.Build.Image(track.Node, "Fill", new Vector2(0, 0), new Vector2(width, 20), "UI/SliderFill", anchor: new Vector2(0, 0.5f));
        fill.Fill = ImageFill.Sliced;
        fill.Rect.Pivot = new Vector2(0, 0.5f);
        fill.Rect.AnchoredPosition = new Vector2(0, 1);
        slider.Fill = fill.Rect;
        var knob = Scenes.Build.Image(track.Node, "Knob", Vector2.Zero, new Vector2(48, 48), "UI/SliderKnob");
        slider.Knob = knob.Rect;
        slider.ValueText = Scenes.Build.Label(row, r.Name + "Value", Say.Text("Common.Percent", ("value", 100)), new Vector2(to - valueWidth / 2, 0), new Vector2(valueWidth, 50), 26);
        if (r.Mark != null)
        {
            // The switch's off mark veils the slider.
            var mark = Scenes.Build.Image(row, r.Mark, new Vector2((from + to) / 2, 0), new Vector2(to - from + 16, 60), null);
            mark.Color = Scenes.Build.Cream.WithAlpha(0.7f);
            mark.Enabled = false;
        }
        slider.OnChanged = r.SetVolume;
        return slider;
    }

    /// <summary>Automatic across the top, then every language in its own name, two to a line.</summary>
    private static Node LanguagePicker(Node popUps, MenuManager manager, SettingsScreen screen, Node settings)
    {
        var languages = Languages.All;
        int lines = 1 + (languages.Count + 1) / 2;
        var buttonSize = new Vector2(340, 56);
        const float pitch = 66, gap = 24;
        var size = new Vector2(800, lines * pitch + 190);
        var (picker, body) = PopUps.Make(popUps, SettingsScreen.LanguagePickerName, Say.Text("Settings.Language"), size, manager);
        picker.FindChild("AnimationHolder")!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -28);
        float top = size.Y / 2 - 80;
        Vector2 At(int i) => new((i % 2 - 0.5f) * (buttonSize.X + gap), top - (1 + i / 2) * pitch);
        Choice(body, screen, settings, "", SettingsScreen.AutomaticText, new Vector2(0, top), new Vector2(buttonSize.X * 2 + gap, buttonSize.Y));
        for (int i = 0; i < languages.Count; i++)
            Choice(body, screen, settings, languages[i].Code, Say.Figure(languages[i].NativeName), At(i), buttonSize);
        Scenes.Build.TextButton(body, "btnClose", Say.Text("Common.Close"), new Vector2(0, -size.Y / 2 + 62), new Vector2(220, 68), settings,
            nameof(SettingsScreen.btnLanguageCloseClick), "UI/PillOrange");
        return picker;
    }

    private static void Choice(Node body, SettingsScreen screen, Node settings, string code, Say text, Vector2 pos, Vector2 size)
    {
        var b = Scenes.Build.Button(body, "btnLang" + (code == "" ? "Auto" : code), pos, size, "UI/PillBlue", null, settings,
            nameof(SettingsScreen.btnPickLanguageClick), arg: code);
        // Dark text on the pastel, as on every text button; the check says which is chosen without the colour.
        var l = Scenes.Build.Label(b.Node, "Text", text, new Vector2(14, 3), size - new Vector2(64, 12), 26, Scenes.Build.Ink);
        l.ShadowColor = Color.White.WithAlpha(0.45f);
        Scenes.Build.Image(b.Node, "Check", new Vector2(-size.X / 2 + 30, 2), new Vector2(40, 40), "UI/IconCheck").PreserveAspect = true;
        screen.LanguageButtons[code] = b;
    }
}
