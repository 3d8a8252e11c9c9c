using TidyRooms.Engine;
using TidyRooms.Engine.MonoGame.Rendering;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Room;
using TidyRooms.Scenes;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Ui;

/// <summary>Every label of every screen is readable on what it sits on, and fits its box.</summary>
[Collection(ItemsDataState.Name)]
public class LabelTests
{
    /// <summary>Texts that code writes into a label later, by the path of the label they go to, in the language now spoken.</summary>
    private static IEnumerable<(string Label, IEnumerable<Say> Texts)> LaterTexts()
    {
        yield return ("TutorialOverlay/CaptionPanel/Caption", Tutorial.CaptionKeys.Select(k => Say.Text(k)));
        yield return ("PopUpMessage/AnimationHolder/Body/ContentHolder/TextBG/TextMessage", [RoomScene.VideoNotAvailable, RoomScene.ClipClosedEarly]);
        // Every wording of the failed pop-up, and every plural form of "so close".
        yield return ("PopUpLevelFailed/AnimationHolder/Body/TextMessage",
            new[] { (0, 39), (5, 39), (20, 39), (38, 39), (36, 39), (33, 39), (18, 24) }.Select(p => RoomScene.FailedMessage(p.Item1, p.Item2)));
        yield return ("AdLayer/Interstitial/Card/Countdown", [Say.Text("Ads.CloseIn", ("seconds", 3)), Say.Text("Ads.Thanks")]);
        yield return ("AdLayer/Rewarded/Stage/Title", [Say.Text("Ads.WatchToEnd")]);
        yield return ("AdLayer/Banner/Text", Enumerable.Range(1, 4).Select(i => Say.Text("Ads.Promo" + i)));
        // Beside the button: what a failed save says (a saved note has the whole row, checked on its own).
        yield return ("BeforeAfter/SaveMessage", [
            Say.Text("BeforeAfter.CouldNotSave"), Say.Text("BeforeAfter.CouldNotSaveBecause", ("reason", "Permission denied"))]);
        // The album's cells, counts and figures as they are filled, and the sticker strip.
        var names = TidyRooms.State.Stickers.All.Select(st => Say.Text(st.NameKey)).ToList();
        for (int i = 1; i <= AlbumScreen.StickersPerPage; i++)
        {
            yield return ($"StickersPage/Cell{i}/Name", names);
            yield return ($"StickersPage/Cell{i}/How", TidyRooms.State.Stickers.All.Select(st => Say.Text(st.HowKey)));
        }
        yield return ("StickersPage/Earned", new[] { 0, 1, 2, 5, 21, 24 }.Select(n => Say.Count("Album.Earned", n, ("total", TidyRooms.State.Stickers.All.Count))));
        yield return ("RowLongestStreak/Value", new[] { 1, 2, 5, 22, 365 }.Select(n => Say.Count("Stats.Days", n)));
        yield return ("RowTimeTidying/Value", [Say.Figure(AlbumScreen.Duration(TidyRooms.State.Statistics.MaxSeconds))]);
        yield return ("ScrapbookPage/Pair/RoomName", TidyRooms.Data.RoomCatalogue.All.Select(r => r.Name));
        yield return ("ScrapbookPage/Pair/SaveMessage", [
            Say.Text("BeforeAfter.CouldNotSave"), Say.Text("BeforeAfter.CouldNotSaveBecause", ("reason", "Permission denied"))]);
        yield return (StickerToast.NodeName + "/Text", TidyRooms.State.Stickers.All.Select(StickerToast.Text));
        // Each settings button says every value it can take.
        var onOff = new[] { Say.Text("Common.On"), Say.Text("Common.Off") };
        foreach (var row in SettingsScreen.Rows)
        {
            var texts = row.Name switch
            {
                "Language" => Languages.All.Select(SettingsScreen.LanguageChoiceText).Append(SettingsScreen.LanguageChoiceText(null)),
                "TextSize" => [Say.Text("Settings.TextLarge"), Say.Text("Settings.TextNormal")],
                "Ads" => SettingsScreen.AdsChoices.Select(SettingsScreen.AdsChoiceText),
                "Keys" => [Say.Text("Settings.ResetKeys")],
                "InterfaceSize" => TidyRooms.State.PlayOptions.InterfaceSizes.Select(SettingsScreen.InterfaceSizeText),
                _ when row.Arg is KeyAction => KeyTexts,
                _ => onOff,
            };
            yield return ($"Row{row.Name}/{row.Button}/Text", texts);
        }
        // Why a key was refused, with every action that may have it and the longest key names.
        var longKeys = KeyTexts.SkipLast(1).OrderByDescending(t => t.Make().Length).Take(3).ToList();
        var holders = KeyBindings.Choosable.Select(a => a.ToString()).Concat(["FocusNext", "FocusPrevious", "Press", "FullScreen"]);
        yield return ("PopUpSettings/AnimationHolder/Body/Note/Text",
            holders.SelectMany(h => longKeys.Select(k => Say.Text("Settings.KeyTaken", ("key", k), ("action", KeyLabels.Action(h)))))
                .Append(Say.Text("Settings.KeysReset")));
        yield return ("PopUpLanguage/AnimationHolder/Body/btnLangAuto/Text",
            Languages.All.Select(l => Say.Text("Settings.Language.AutoWith", ("language", Say.Figure(l.NativeName)))));
    }

    /// <summary>The note after a save, for a file in the pictures folder of the home folder.</summary>
    private static Say SavedNote => TidyRooms.Room.Feel.BeforeAfter.SavedText(Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures", TidyRooms.Room.Feel.BeforeAfter.FileName(3, new DateTime(2026, 12, 25, 7, 15, 2))));

    /// <summary>A label that names a file the player will look for: read at no less than this many pixels.</summary>
    private const float ReadableNote = 16;

    /// <summary>What a key row's button may say: every key with a name, a digit of the number pad, a cap, and last the wait.</summary>
    private static IEnumerable<Say> KeyTexts =>
        KeyLabels.Named.Select(KeyLabels.Of).Append(KeyLabels.Of(TidyRooms.Engine.Input.Key.NumPad8)).Append(KeyLabels.Of(TidyRooms.Engine.Input.Key.F12))
            .Append(Say.Text("Settings.PressAKey"));

    /// <summary>Every label of the splash, home, map and the eight rooms (room 1 with its tutorial), pop-ups included; built once.</summary>
    private static readonly Lazy<List<(string Screen, UILabel Label)>> Labels = new(() => [.. BuildLabels()]);

    private static IEnumerable<(string Screen, UILabel Label)> BuildLabels()
    {
        var g = new TestGame();
        foreach (var scene in new[] { "Splash", "Home", "Map" })
        {
            g.Runtime.LoadSceneNow(scene);
            g.Host.Step(1);
            // The sign the window shows while it is in the background, made on the first loss of focus.
            if (scene == "Home") { g.Runtime.NotifyPause(true); g.Host.Step(1); g.Runtime.NotifyPause(false); }
            foreach (var l in LabelsOf(g)) yield return (scene, l);
        }
        for (int room = 1; room <= TidyRooms.Data.RoomCatalogue.Count; room++)
        {
            var r = new TestGame().EnterRoom(room, tutorialDone: room != 1);
            foreach (var l in LabelsOf(r)) yield return ("Room" + room, l);
        }
    }

    /// <summary>
    /// OfType drops the nulls of nodes that have no label, and ToList takes a snapshot, so stepping
    /// the game later cannot disturb the enumeration.
    /// </summary>
    private static IEnumerable<UILabel> LabelsOf(TestGame g) =>
        g.Runtime.AllNodes().Select(n => n.GetComponent<UILabel>()).OfType<UILabel>().ToList();

    /// <summary>Every text of every label in <paramref name="language"/>: what it shows, then what code writes into it later.</summary>
    private static List<(string Where, UILabel Label, string Text)> Texts(Language? language = null)
    {
        TidyRooms.Ui.Texts.Use(language ?? Languages.English);
        var list = new List<(string, UILabel, string)>();
        var later = LaterTexts().ToList();
        foreach (var (screen, l) in Labels.Value)
        {
            l.Remake();
            var where = $"{screen}: {l.Node.Path}";
            if (l.Text.Length > 0) list.Add((where, l, l.Text));
            foreach (var (path, texts) in later)
                if (l.Node.Path.EndsWith(path, StringComparison.Ordinal))
                    foreach (var t in texts) list.Add((where, l, t.Make()));
        }
        TidyRooms.Ui.Texts.Use(Languages.English);
        foreach (var (_, l) in Labels.Value) l.Remake();
        return list;
    }

    public static TheoryData<string, bool> LanguagesAndSizes()
    {
        var data = new TheoryData<string, bool>();
        foreach (var l in Languages.All)
        {
            data.Add(l.Code, false);
            data.Add(l.Code, true); // the player's large text
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LanguagesAndSizes))]
    public void Every_text_fits_its_box_at_no_less_than_seven_tenths_of_its_size(string code, bool large)
    {
        var bad = new List<string>();
        int checkedTexts = 0;
        var texts = Texts(Languages.ByCode(code));
        // The save notice is made for its text when a save fails.
        foreach (var reason in new[] { "NO PERMISSION", "DISK FULL", "READ-ONLY DISK", "READ-ONLY FILE", Engine.Settings.SettingsStore.FolderInTheWay, "WRITE ERROR" })
        {
            TidyRooms.Ui.Texts.Use(Languages.ByCode(code)!);
            var notice = SaveNotice.Text(reason).Make();
            TidyRooms.Ui.Texts.Use(Languages.English);
            var box = SaveNotice.StripSize(notice);
            texts.Add(($"save notice ({reason})", NoticeLabel(box), notice));
        }
        // The note after a save, in the row it takes once the button is gone.
        foreach (var (screen, l) in Labels.Value.Where(x => x.Label.Node.Name == "SaveMessage").DistinctBy(x => x.Label.Node.Path))
        {
            var row = l.Node.Parent!.GetComponent<TidyRooms.Room.Feel.BeforeAfterView>()?.noteRowSize ?? AlbumScreen.NoteRowSize;
            TidyRooms.Ui.Texts.Use(Languages.ByCode(code)!);
            var note = SavedNote.Make();
            TidyRooms.Ui.Texts.Use(Languages.English);
            texts.Add(($"{screen}: {l.Node.Path} (saved)", NoteLabel(row, TidyRooms.Room.Feel.BeforeAfter.SavedNoteFontSize, l.Bold, "SaveMessage"), note));
        }
        UILabel.TextScale = large ? TidyRooms.State.PlayOptions.LargeTextScale : 1f;
        foreach (var (where, label, text) in texts)
        {
            string old = label.Text;
            var source = label.Source;
            label.Text = text;
            var run = label.Run;
            if (source != null) label.Source = source;
            else label.Text = old;
            float fitted = TextRasterizer.FittedSize(run);
            var (w, h) = TextRasterizer.Measure(run, fitted);
            checkedTexts++;
            float least = Math.Max(run.FontSize * 0.7f, where.EndsWith("(saved)", StringComparison.Ordinal) ? ReadableNote * UILabel.TextScale : 0);
            if (fitted < least || w > run.BoxWidth + 0.5f || h > run.BoxHeight + 0.5f)
                bad.Add($"{where} \"{text}\": {w:0}×{h:0} at {fitted:0.#} of {run.FontSize} in {run.BoxWidth:0}×{run.BoxHeight:0}");
        }
        UILabel.TextScale = 1f;
        Assert.True(checkedTexts > 80, $"only {checkedTexts} texts found");
        Assert.Contains(texts, t => t.Where.Contains(FocusPauseSign.NodeName));
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    /// <summary>A label the size and type of the save notice's.</summary>
    private static UILabel NoticeLabel(System.Numerics.Vector2 box) => NoteLabel(box, SaveNotice.FontSize, true, SaveNotice.NodeName, wrap: false);

    private static UILabel NoteLabel(System.Numerics.Vector2 box, float fontSize, bool bold, string name, bool wrap = true)
    {
        var n = new Node(name);
        n.AddComponent<RectTransform>().SizeDelta = box;
        var l = n.AddComponent<UILabel>();
        l.FontSize = fontSize;
        l.Bold = bold;
        l.Wrap = wrap;
        return l;
    }

    [Fact]
    public void Shrinking_makes_a_long_caption_fit_and_a_short_one_keeps_its_size()
    {
        // Size 28 is asked for in a box 500 wide. The fitted size must be below 28 and the width
        // measured at that size must be within the box.
        var longRun = new TextRun("Stuck? Tap the light bulb to peek at the tidy room", 28, true, 0, 500, 50);
        float fitted = TextRasterizer.FittedSize(longRun);
        Assert.True(fitted < 28);
        Assert.True(TextRasterizer.Measure(longRun, fitted).Width <= 500.5f);
        Assert.Equal(28, TextRasterizer.FittedSize(new TextRun("OK", 28, true, 0, 300, 50)));
        // Wrapped text shrinks until its lines fit the height too.
        var wrapped = new TextRun(string.Join(' ', Enumerable.Repeat("tidy", 12)), 30, false, 300, 300, 80);
        // Shows first that the text is too tall at its full size, without which the next line
        // would prove nothing about shrinking.
        Assert.True(TextRasterizer.Measure(wrapped, 30).Height > 80.5f);
        Assert.True(TextRasterizer.Measure(wrapped, TextRasterizer.FittedSize(wrapped)).Height <= 80.5f);
    }

    [Fact]
    public void Every_label_stands_out_from_the_fill_behind_it()
    {
        var bad = new List<string>();
        var seen = new HashSet<string>();
        foreach (var (where, label, text) in Texts())
        {
            // Texts lists a label once per string, but colour and backdrop do not depend on the
            // string, so the first entry is enough.
            if (!seen.Add(where)) continue;
            var fill = Backdrop(label.Node);
            var ink = label.Color;
            double ratio = Contrast(ink, fill);
            // The size after shrinking decides the limit, as that is what the player reads: a bold
            // label of 28 shrunk to 18 falls below 18.66 and needs 4.5:1 instead of 3:1.
            float size = TextRasterizer.FittedSize(label.Run);
            bool large = size >= 24f || (label.Bold && size >= 18.66f);
            double need = large ? 3.0 : 4.5;
            if (ratio < need) bad.Add($"{where} \"{text}\": {ratio:0.00}:1 against {fill} (needs {need}:1)");
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    /// <summary>
    /// White on black gives (1 + 0.05) / (0 + 0.05) = 21, the highest ratio there is. The
    /// comparison rounds to one decimal place.
    /// </summary>
    [Theory]
    [InlineData("#ffffff", "#000000", 21.0)]
    [InlineData("#5b4033", "#fff4e0", 8.66)]
    [InlineData("#ffffff", "#8fd19e", 1.76)]
    public void Contrast_follows_relative_luminance(string a, string b, double expected) =>
        Assert.Equal(expected, Contrast(Color.Hex(a), Color.Hex(b)), 1);

    // ---- backdrops --------------------------------------------------------------------------

    private static readonly Dictionary<string, Color> FillCache = [];

    /// <summary>
    /// The colour behind a label: of the images drawn before it whose rectangle holds its middle, the
    /// last opaque one (a drawing sampled in its middle, or a plain colour); the menu veil when none.
    /// </summary>
    private static Color Backdrop(Node label)
    {
        var root = label;
        while (root.Parent != null) root = root.Parent;
        var (lmin, lmax) = label.GetComponent<RectTransform>()!.WorldBounds();
        var centre = (lmin + lmax) * 0.5f;
        // Overwritten by each later match, so what remains when the walk ends is the image drawn
        // last before the label.
        Color? found = null;
        // Visits a node before its children and the children in order. Returning true at the label
        // ends the whole walk, so images drawn after it never count.
        bool Walk(Node n)
        {
            if (n == label) return true;
            // Ancestors of the label are walked even when inactive, so a label in a closed pop-up
            // is judged against that pop-up's own panel. The added slash stops "Canvas/Pop" from
            // passing as a parent of "Canvas/PopUp/Text".
            bool onPath = label.Path.StartsWith(n.Path + "/", StringComparison.Ordinal);
            if (!n.ActiveSelf && !onPath) return false;
            if (n.GetComponent<UIImage>() is { Enabled: true } img && n.GetComponent<RectTransform>() is { } rect)
            {
                var (min, max) = rect.WorldBounds();
                bool holds = centre.X >= min.X && centre.X <= max.X && centre.Y >= min.Y && centre.Y <= max.Y;
                // A drawing counts with its sampled fill times the image's tint; a plain colour
                // counts from an alpha of 0.7, so a faint veil does not hide what lies under it.
                if (holds && img.Sprite?.SourceFile is { } file) found = Multiply(SpriteFill(file, img.Sprite.DesignSize), img.Color);
                else if (holds && img.Sprite == null && img.Color.A >= 0.7f) found = img.Color;
            }
            foreach (var c in n.Children) if (Walk(c)) return true;
            return false;
        }
        Walk(root);
        return found ?? Build.Cream;
    }

    /// <summary>The per-channel median of the drawing's middle, where a button's fill is.</summary>
    private static Color SpriteFill(string file, System.Numerics.Vector2 size)
    {
        // The file alone is the key, so the size from the first call serves later ones as well.
        if (FillCache.TryGetValue(file, out var c)) return c;
        var img = SvgRasterizer.RasterizeFile(file, size, 1f);
        var r = new List<int>(); var g = new List<int>(); var b = new List<int>();
        // For a drawing of 100 by 100 this reads rows 35 to 64 and columns 30 to 69, which keeps
        // rounded corners and borders out of the sample.
        for (int y = (int)(img.Height * 0.35f); y < img.Height * 0.65f; y++)
            for (int x = (int)(img.Width * 0.3f); x < img.Width * 0.7f; x++)
            {
                int i = (y * img.Width + x) * 4;
                int a = img.Pixels[i + 3];
                // Passes over clear and half-clear pixels, and also keeps the division by alpha
                // below away from zero.
                if (a < 200) continue;
                // Divides the alpha back out of the colour: a stored 100 at alpha 200 becomes 100
                // * 255 / 200 = 127.
                r.Add(img.Pixels[i] * 255 / a); g.Add(img.Pixels[i + 1] * 255 / a); b.Add(img.Pixels[i + 2] * 255 / a);
            }
        Assert.True(r.Count > 0, $"{file} has no opaque middle to read a fill from");
        // A median ignores a minority of icon pixels that would pull an average away from the
        // fill.
        static float Median(List<int> v) { v.Sort(); return v[v.Count / 2] / 255f; }
        c = new Color(Median(r), Median(g), Median(b), 1f);
        FillCache[file] = c;
        return c;
    }

    private static Color Multiply(Color a, Color tint) => new(a.R * tint.R, a.G * tint.G, a.B * tint.B, 1f);

    /// <summary>
    /// Takes the lighter colour over the darker, so the order of the arguments does not matter and
    /// equal colours give 1.
    /// </summary>
    internal static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        // Undoes the sRGB curve before the channels are weighted; the three weights add up to 1,
        // so white has a luminance of 1.
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }
}
