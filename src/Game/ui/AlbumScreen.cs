using System.Numerics;
using TidyRooms.Audio;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.Room.Feel;
using TidyRooms.State;

namespace TidyRooms.Ui;

/// <summary>One sticker's place in the album: its drawing (or its outline until earned), its name and how to earn it.</summary>
public sealed class StickerCell
{
    public required UIImage Picture { get; init; }
    /// <summary>The sticker's outline, shown until it is earned.</summary>
    public required UIImage Ring { get; init; }
    public required UILabel Name { get; init; }
    public required UILabel How { get; init; }
    public required Node Node { get; init; }
}

/// <summary>
/// The album, from the home screen: three pages behind tabs. The stickers (earned ones in colour,
/// the rest as outlines, each with how it is earned), the statistics, and the scrapbook of every
/// room's best before and after with its wipe and a button that saves it to the pictures folder.
/// </summary>
public sealed class AlbumScreen : Component, IWipe
{
    public const string PopUpName = "PopUpAlbum";
    public const int StickersPerPage = 8;

    public enum Page { Stickers, Statistics, Scrapbook }

    public MenuManager? menuManager;
    public Node[] pages = [];
    public UIButton[] tabs = [];
    public Sprite? OnSprite, OffSprite;

    // The stickers' page.
    public StickerCell[] cells = [];
    public UILabel? earnedText, pageText;
    public UIButton? btnPrevious, btnNext;

    // The statistics' page, by name of the figure.
    public readonly Dictionary<string, UILabel> figures = [];
    public UILabel[] bestTimes = [];
    public UIImage[][] bestStars = [];

    // The scrapbook's page.
    public Node? pairView, emptyText;
    public UILabel? roomName, saveMessage;
    public UIImage? beforeImage, afterImage;
    public Node? handle;
    public UIButton? btnSave, btnPreviousPair, btnNextPair;

    public Page Shown { get; private set; }
    public int StickerPage { get; private set; }
    /// <summary>The room whose pair shows, 0 for none.</summary>
    public int PairRoom { get; private set; }
    public float Wipe { get; private set; } = 0.5f;

    /// <summary>Where a saved picture goes; the end pop-up's choice, which tests point elsewhere.</summary>
    public static Func<string> PicturesFolder => BeforeAfter.PicturesFolder;

    public static int StickerPages => (Stickers.All.Count + StickersPerPage - 1) / StickersPerPage;

    private IReadOnlyList<Sprite>? _pair;

    private static void Click() => SoundManager.Instance?.Play_ButtonClick();

    public void Open()
    {
        menuManager?.ShowPopUpMenu(Node);
        StickerPage = 0;
        ShowPage(Page.Stickers);
    }

    public void btnAlbumTabClick(int page)
    {
        Click();
        ShowPage((Page)Math.Clamp(page, 0, pages.Length - 1));
    }

    public void ShowPage(Page page)
    {
        Shown = page;
        for (int i = 0; i < pages.Length; i++) pages[i].SetActive(i == (int)page);
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i].Node.GetComponent<UIImage>() is { } img && OnSprite != null && OffSprite != null) img.Sprite = i == (int)page ? OnSprite : OffSprite;
        switch (page)
        {
            case Page.Stickers: ShowStickers(); break;
            case Page.Statistics: ShowStatistics(); break;
            case Page.Scrapbook: ShowScrapbook(PairRoom); break;
        }
    }

    // ---- stickers ------------------------------------------------------------------------

    public void btnStickerPreviousClick() { Click(); StickerPage = (StickerPage + StickerPages - 1) % StickerPages; ShowStickers(); }
    public void btnStickerNextClick() { Click(); StickerPage = (StickerPage + 1) % StickerPages; ShowStickers(); }

    private void ShowStickers()
    {
        var all = Stickers.All;
        for (int i = 0; i < cells.Length; i++)
        {
            int at = StickerPage * StickersPerPage + i;
            var cell = cells[i];
            cell.Node.SetActive(at < all.Count);
            if (at >= all.Count) continue;
            var s = all[at];
            bool earned = Stickers.Has(s);
            var drawing = Scenes.Build.Sprite(s.Drawing);
            // Still to earn: its shape in faint ink, so the page shows what there is to find.
            cell.Picture.Sprite = drawing;
            cell.Picture.Color = earned ? Color.White : Scenes.Build.Ink.WithAlpha(0.2f);
            // The ring is drawn a little larger than the drawing it goes round.
            var ring = drawing.Outline(2f);
            cell.Ring.Sprite = ring;
            if (drawing.DesignSize.X > 0) cell.Ring.Rect.SizeDelta = cell.Picture.Rect.SizeDelta * (ring.DesignSize.X / drawing.DesignSize.X);
            cell.Ring.Enabled = !earned;
            cell.Name.Source = Say.Text(s.NameKey);
            cell.How.Source = Say.Text(s.HowKey);
        }
        if (earnedText != null) earnedText.Source = Say.Count("Album.Earned", Stickers.EarnedCount, ("total", all.Count));
        if (pageText != null) pageText.Source = Say.Figure($"{StickerPage + 1}/{StickerPages}");
    }

    // ---- statistics ----------------------------------------------------------------------

    /// <summary>Hours, minutes and seconds: m:ss under an hour, h:mm:ss from then on.</summary>
    public static string Duration(long seconds)
    {
        seconds = Math.Max(0, seconds);
        return seconds < 3600 ? GameTimer.Format((int)seconds) : $"{seconds / 3600}:{seconds / 60 % 60:00}:{seconds % 60:00}";
    }

    private void ShowStatistics()
    {
        Statistics.Flush();
        Set("RoomsTidied", Say.Figure(Statistics.RoomsTidied));
        foreach (var kind in Enum.GetValues<TaskKind>()) Set("Tasks" + kind, Say.Figure(Statistics.TasksDone(kind)));
        Set("HintsUsed", Say.Figure(Statistics.HintsUsed));
        Set("TimeTidying", Say.Figure(Duration(Statistics.SecondsTidying)));
        Set("LongestStreak", Say.Count("Stats.Days", Statistics.LongestStreak));
        Set("SecretsFound", Say.Figure($"{SecretsFound.TotalFound}/{SecretsFound.Total}"));
        for (int i = 0; i < bestTimes.Length && i < RoomCatalogue.Count; i++)
        {
            int room = RoomCatalogue.All[i].Number;
            bestTimes[i].Source = Statistics.BestTime(room) is { } t ? Say.Figure(Duration(t)) : Say.Figure("–");
            int stars = Statistics.BestStarsOf(room);
            for (int k = 0; k < bestStars[i].Length; k++)
                bestStars[i][k].Sprite = Scenes.Build.Sprite(k < stars ? "UI/StarFull" : "UI/StarEmpty");
        }
    }

    private void Set(string name, Say text)
    {
        if (figures.TryGetValue(name, out var l)) l.Source = text;
        else Log.Warn($"The album's statistics have no figure {name}");
    }

    // ---- scrapbook -----------------------------------------------------------------------

    public void btnPairPreviousClick() { Click(); StepPair(-1); }
    public void btnPairNextClick() { Click(); StepPair(+1); }

    private void StepPair(int dir)
    {
        var rooms = Scrapbook.Rooms().ToList();
        if (rooms.Count == 0) { ShowScrapbook(0); return; }
        int at = rooms.IndexOf(PairRoom);
        int next = at < 0 ? 0 : ((at + dir) % rooms.Count + rooms.Count) % rooms.Count;
        ShowScrapbook(rooms[next]);
    }

    /// <summary>Shows the pair of <paramref name="room"/>, or the first kept one, or says there is none yet.</summary>
    private void ShowScrapbook(int room)
    {
        var rooms = Scrapbook.Rooms().ToList();
        if (!rooms.Contains(room)) room = rooms.Count > 0 ? rooms[0] : 0;
        ReleasePair();
        PairRoom = 0;
        if (room != 0 && Scrapbook.Read(room) is { } png && Rt.SceneCapture?.LoadSideBySide(png, 2) is { Count: 2 } pair)
        {
            _pair = pair;
            PairRoom = room;
        }
        bool shown = PairRoom != 0;
        pairView?.SetActive(shown);
        emptyText?.SetActive(!shown);
        bool several = rooms.Count > 1;
        btnPreviousPair?.Node.SetActive(several);
        btnNextPair?.Node.SetActive(several);
        if (!shown) return;
        if (beforeImage != null) beforeImage.Sprite = _pair![0];
        if (afterImage != null) afterImage.Sprite = _pair![1];
        if (roomName != null) roomName.Source = RoomCatalogue.Get(PairRoom)?.Name ?? Say.Figure(PairRoom);
        if (saveMessage != null) saveMessage.Source = Say.Nothing;
        if (btnSave != null) btnSave.Interactable = true;
        PlaceNote(false);
        if (RoomFeel.On && !PlayOptions.ReducedMotion) PlayWipe();
        else SetWipe(0.5f);
    }

    private Tween? _autoWipe;

    private void PlayWipe() => _autoWipe = BeforeAfterView.PlayAutoWipe(Node, _autoWipe, SetWipe);

    public void TakeOver() => _autoWipe?.Stop();

    public void SetWipe(float share) => Wipe = BeforeAfterView.ShowWipe(beforeImage, handle, share);

    public string? SavedTo { get; private set; }

    /// <summary>The save note beside the button, and across the row once saved.</summary>
    public static readonly Vector2 NoteBeside = new(150, -205), NoteBesideSize = new(340, 56), NoteRow = new(0, -205), NoteRowSize = new(760, 56);

    private void PlaceNote(bool saved)
    {
        if (saveMessage != null) BeforeAfter.PlaceSaveNote(saveMessage, btnSave, saved, NoteBeside, NoteBesideSize, NoteRow, NoteRowSize);
    }

    public void btnSaveScrapbookClick()
    {
        if (PairRoom == 0) return;
        Click();
        var (text, path) = Scrapbook.SaveToPictures(PairRoom, Rt.Platform.Clock.Now, PicturesFolder);
        SavedTo = path;
        if (saveMessage != null) saveMessage.Source = text;
        if (path == null) return;
        if (btnSave != null) btnSave.Interactable = false;
        PlaceNote(true);
        Album.PictureSaved();
    }

    private void ReleasePair()
    {
        if (_pair != null && Rt.SceneCapture is { } capture)
            foreach (var p in _pair) capture.Release(p);
        _pair = null;
        if (beforeImage != null) beforeImage.Sprite = null;
        if (afterImage != null) afterImage.Sprite = null;
    }

    public void btnCloseAlbumClick()
    {
        Click();
        menuManager?.ClosePopUpMenu(Node);
    }

    // Closed (by its button or the back key) or gone: the pictures are freed.
    protected override void OnDisable()
    {
        ReleasePair();
        PairRoom = 0;
    }

    protected override void OnDestroy() => ReleasePair();
}
