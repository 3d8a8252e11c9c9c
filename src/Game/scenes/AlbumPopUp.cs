/*
 * Builds the node tree of the album pop-up and stores its changing parts in the fields of an
 * AlbumScreen component, which also receives the clicks. Build makes the frame, then the tab
 * buttons with one empty page each, and only then calls the three page methods, since each fills a
 * page that must already exist. Those methods lay out fixed positions and put in placeholder text
 * and empty pictures, so what they draw is a blank form and not the player's progress. Buttons are
 * wired by handing over the pop-up node and a handler's name.
 */
using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.Room.Feel;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Scenes;

/// <summary>The album pop-up of the home screen: tabs over the stickers, the statistics and the scrapbook.</summary>
public static class AlbumPopUp
{
    /// <summary>
    /// The page width, the close button's corner and the scrapbook view follow this size, but the
    /// page height of 460 and the tab positions are plain numbers that must be changed along with
    /// it. With a height of 600 the body runs from 300 to -300; the tabs take 245 to 185 and the
    /// pages 175 to -285.
    /// </summary>
    public static readonly Vector2 Size = new(1120, 600);
    private const float TabsY = 215;
    /// <summary>
    /// Parallel to PageNames: the same index picks a tab's text, its page's name and the argument
    /// its click sends. Build also fills pages 0, 1 and 2 by fixed index, so reordering one list
    /// means reordering the other and those calls.
    /// </summary>
    private static readonly string[] TabKeys = ["Album.Stickers", "Album.Statistics", "Album.Scrapbook"];
    private static readonly string[] PageNames = ["StickersPage", "StatisticsPage", "ScrapbookPage"];

    /// <summary>
    /// AlbumScreen is added to the popUp node, not to body, because popUp is the node the buttons
    /// name as the target of their handlers.
    /// </summary>
    public static AlbumScreen Build(Node popUps, MenuManager manager)
    {
        var (popUp, body) = PopUps.Make(popUps, AlbumScreen.PopUpName, Say.Text("Album.Title"), Size, manager);
        // Clear of the banner strip at the top.
        popUp.FindChild("AnimationHolder")!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -28);
        var album = popUp.AddComponent<AlbumScreen>();
        album.menuManager = manager;
        // The tabs below are built with the same picture as OffSprite, so none looks chosen when
        // Build returns.
        album.OnSprite = Scenes.Build.Sprite("UI/PillGreen");
        album.OffSprite = Scenes.Build.Sprite("UI/PillBlue");

        album.tabs = new UIButton[TabKeys.Length];
        album.pages = new Node[TabKeys.Length];
        for (int i = 0; i < TabKeys.Length; i++)
        {
            // Three tabs centre on 0: x is -280, 0 and 280, and a width of 262 leaves 18 between
            // them. The node name drops "Page", so "StickersPage" gives "btnTabStickers".
            album.tabs[i] = Scenes.Build.Button(body, "btnTab" + PageNames[i].Replace("Page", ""), new Vector2((i - 1) * 280, TabsY), new Vector2(262, 60), "UI/PillBlue", null,
                popUp, nameof(AlbumScreen.btnAlbumTabClick), arg: i);
            var l = Scenes.Build.Label(album.tabs[i].Node, "Text", Say.Text(TabKeys[i]), new Vector2(0, 3), new Vector2(230, 48), 28, Scenes.Build.Ink);
            l.ShadowColor = Color.White.WithAlpha(0.45f);
            album.pages[i] = Scenes.Build.Rect(body, PageNames[i], new Vector2(0, -55), new Vector2(Size.X - 40, 460));
        }
        Scenes.Build.Button(body, "btnCloseAlbum", new Vector2(Size.X / 2 - 40, Size.Y / 2 - 40), new Vector2(64, 64), "UI/RoundPink", "UI/IconClose",
            popUp, nameof(AlbumScreen.btnCloseAlbumClick));

        // Pages with buttons of their own need popUp as the click target; the statistics page has
        // none and so does not take it.
        StickersPage(album, album.pages[0], popUp);
        StatisticsPage(album, album.pages[1]);
        ScrapbookPage(album, album.pages[2], popUp);
        return album;
    }

    // Page coordinates: the middle of the area under the tabs, 460 high.

    private static readonly Vector2 CellSize = new(232, 190);

    private static void StickersPage(AlbumScreen album, Node page, Node popUp)
    {
        album.earnedText = Scenes.Build.Label(page, "Earned", Say.Nothing, new Vector2(0, 205), new Vector2(640, 36), 24, bold: false);
        album.pageText = Scenes.Build.Label(page, "PageNumber", Say.Figure("1/3"), new Vector2(470, 205), new Vector2(100, 36), 24, bold: false);
        album.cells = new StickerCell[AlbumScreen.StickersPerPage];
        for (int i = 0; i < album.cells.Length; i++)
        {
            // Four columns 240 apart, centred on 0, in two rows. Cell 5 has column 1, so x = (1 -
            // 1.5) × 240 = -120, and y = -120. The layout holds eight cells; a ninth would land on
            // the fifth.
            var at = new Vector2((i % 4 - 1.5f) * 240, i < 4 ? 85 : -120);
            var cell = Scenes.Build.Rect(page, "Cell" + (i + 1), at, CellSize);
            var picture = Scenes.Build.Image(cell, "Picture", new Vector2(0, 42), new Vector2(104, 104), null);
            picture.PreserveAspect = true;
            // Same place and size as the picture and made after it, so the outline is drawn over
            // it. Changing one rectangle means changing the other.
            var ring = Scenes.Build.Image(cell, "Outline", new Vector2(0, 42), new Vector2(104, 104), null);
            ring.PreserveAspect = true;
            ring.Color = Scenes.Build.Ink.WithAlpha(0.5f);
            var name = Scenes.Build.Label(cell, "Name", Say.Nothing, new Vector2(0, -28), new Vector2(CellSize.X, 30), 21);
            var how = Scenes.Build.Label(cell, "How", Say.Nothing, new Vector2(0, -70), new Vector2(CellSize.X, 50), 16, bold: false);
            how.Wrap = true;
            album.cells[i] = new StickerCell { Node = cell, Picture = picture, Ring = ring, Name = name, How = how };
        }
        album.btnPrevious = Scenes.Build.Button(page, "btnStickersPrevious", new Vector2(-520, -20), new Vector2(60, 60), "UI/RoundBlue", "UI/IconArrow",
            popUp, nameof(AlbumScreen.btnStickerPreviousClick));
        // Mirrors the button's "Icon" child alone, so the button has to be built with an icon or
        // the lookup gives null and this throws.
        Backward(album.btnPrevious);
        album.btnNext = Scenes.Build.Button(page, "btnStickersNext", new Vector2(520, -20), new Vector2(60, 60), "UI/RoundBlue", "UI/IconArrow",
            popUp, nameof(AlbumScreen.btnStickerNextClick));
    }

    /// <summary>The figures of the left column: name, caption key, icon.</summary>
    public static readonly (string Name, string Caption, string? Icon)[] Figures =
    [
        ("RoomsTidied", "Stats.RoomsTidied", "UI/IconCheck"),
        ("Tasks" + TaskKind.Placed, "Stats.Placed", "UI/IconPlaced"),
        ("Tasks" + TaskKind.Tapped, "Stats.Tapped", "UI/IconTapped"),
        ("Tasks" + TaskKind.Cleaned, "Stats.Cleaned", "UI/IconCleaned"),
        ("Tasks" + TaskKind.ThrownAway, "Stats.ThrownAway", "UI/IconBinned"),
        ("HintsUsed", "Stats.HintsUsed", "UI/IconHint"),
        ("TimeTidying", "Stats.TimeTidying", "UI/IconClock"),
        ("LongestStreak", "Stats.LongestStreak", "UI/Gift"),
        ("SecretsFound", "Stats.SecretsFound", "UI/IconSecret"),
    ];

    /// <summary>
    /// Shared by both columns, so their rows line up. Nine figures reach from 190 down to 190 - 8 ×
    /// 44 = -162; a tenth row would still end at -228, just inside the page's lower edge at -230.
    /// </summary>
    private const float RowPitch = 44, FirstRow = 190;

    private static void StatisticsPage(AlbumScreen album, Node page)
    {
        // Left: the figures over every room.
        var left = Scenes.Build.Rect(page, "Figures", new Vector2(-275, 0), new Vector2(520, 460));
        for (int i = 0; i < Figures.Length; i++)
        {
            var (name, caption, icon) = Figures[i];
            float y = FirstRow - i * RowPitch;
            var row = Scenes.Build.Rect(left, "Row" + name, new Vector2(0, y), new Vector2(520, RowPitch));
            // Made before the icon and labels, so it lies behind them.
            if (i % 2 == 0) Scenes.Build.Image(row, "Stripe", Vector2.Zero, new Vector2(520, RowPitch), null).Color = Color.Hex("#f0dcc0").WithAlpha(0.45f);
            if (icon != null) Scenes.Build.Image(row, "Icon", new Vector2(-236, 0), new Vector2(34, 34), icon).PreserveAspect = true;
            Scenes.Build.Label(row, "Caption", Say.Text(caption), new Vector2(-52, 0), new Vector2(300, 38), 22, align: TextAlign.Left, bold: false);
            // The name is the key under which the value label is found again, so names in Figures
            // must differ from each other.
            album.figures[name] = Scenes.Build.Label(row, "Value", Say.Figure("0"), new Vector2(180, 0), new Vector2(140, 38), 24, align: TextAlign.Right);
        }

        // Right: each room's best.
        var right = Scenes.Build.Rect(page, "Rooms", new Vector2(285, 0), new Vector2(500, 460));
        Scenes.Build.Label(right, "RoomHeader", Say.Text("Stats.Room"), new Vector2(-150, FirstRow), new Vector2(190, 38), 20, align: TextAlign.Left);
        Scenes.Build.Label(right, "TimeHeader", Say.Text("Stats.BestTime"), new Vector2(38, FirstRow), new Vector2(170, 38), 20);
        Scenes.Build.Label(right, "StarsHeader", Say.Text("Stats.BestStars"), new Vector2(182, FirstRow), new Vector2(130, 38), 20);
        int rooms = RoomCatalogue.Count;
        // Indexed by position in the catalogue, not by room number; the number only goes into the
        // row's node name.
        album.bestTimes = new UILabel[rooms];
        album.bestStars = new UIImage[rooms][];
        // Rows shrink when there are many rooms: 400 / 9 is over 44, so nine rooms keep the full
        // pitch, while ten get 40. Labels and stars keep their size. With no rooms the float
        // division gives infinity, Min returns 44 and the loop adds nothing.
        float pitch = MathF.Min(RowPitch, (FirstRow + 210) / rooms);
        for (int i = 0; i < rooms; i++)
        {
            var info = RoomCatalogue.All[i];
            // The extra RowPitch leaves the first line to the headers. At full pitch room 0 sits
            // level with figure 1, which is why the stripes here fall on odd rows: they then
            // continue the even ones on the left.
            float y = FirstRow - RowPitch - i * pitch;
            var row = Scenes.Build.Rect(right, "Room" + info.Number, new Vector2(0, y), new Vector2(500, pitch));
            if (i % 2 == 1) Scenes.Build.Image(row, "Stripe", Vector2.Zero, new Vector2(500, pitch), null).Color = Color.Hex("#f0dcc0").WithAlpha(0.45f);
            Scenes.Build.Label(row, "Name", info.Name, new Vector2(-150, 0), new Vector2(190, 36), 22, align: TextAlign.Left, bold: false);
            album.bestTimes[i] = Scenes.Build.Label(row, "BestTime", Say.Figure("–"), new Vector2(38, 0), new Vector2(150, 36), 22);
            album.bestStars[i] = new UIImage[3];
            for (int k = 0; k < 3; k++)
            {
                var star = Scenes.Build.Image(row, "Star" + (k + 1), new Vector2(150 + k * 34, 0), new Vector2(30, 30), "UI/StarEmpty");
                star.PreserveAspect = true;
                album.bestStars[i][k] = star;
            }
        }
    }

    /// <summary>The forward arrow, mirrored.</summary>
    private static void Backward(UIButton b) => b.Node.FindChild("Icon")!.LocalScale = new Vector3(-1, 1, 1);

    private static readonly Vector2 PairSize = new(512, 288);
    /// <summary>
    /// The pictures, labels, handle, drag area and side arrows take their height from this, so the
    /// pair moves as one; the room name and save row do not.
    /// </summary>
    private const float PairY = 0;

    private static void ScrapbookPage(AlbumScreen album, Node page, Node popUp)
    {
        var empty = Scenes.Build.Rect(page, "Empty", Vector2.Zero, new Vector2(720, 400));
        Scenes.Build.Image(empty, "Picture", new Vector2(0, 70), new Vector2(130, 130), "Stickers/Picture").PreserveAspect = true;
        Scenes.Build.Label(empty, "Text", Say.Text("Album.ScrapbookEmpty"), new Vector2(0, -60), new Vector2(720, 110), 28, bold: false).Wrap = true;
        album.emptyText = empty;

        var view = Scenes.Build.Rect(page, "Pair", Vector2.Zero, new Vector2(Size.X - 40, 460));
        album.pairView = view;
        album.roomName = Scenes.Build.Label(view, "RoomName", Say.Nothing, new Vector2(0, 196), new Vector2(600, 40), 28);
        // Eight larger than the pictures and made before them, so it shows as a border 4 wide on
        // each side.
        Scenes.Build.Image(view, "Frame", new Vector2(0, PairY), PairSize + new Vector2(8, 8), null).Color = Scenes.Build.Ink;
        album.afterImage = Scenes.Build.Image(view, "After", new Vector2(0, PairY), PairSize, null);
        // Lies exactly over After. With a horizontal fill, drawing only part of Before uncovers
        // After beneath it, so the two rectangles must stay equal.
        album.beforeImage = Scenes.Build.Image(view, "Before", new Vector2(0, PairY), PairSize, null);
        album.beforeImage.Fill = ImageFill.Horizontal;
        Scenes.Build.Label(view, "BeforeLabel", Say.Text("BeforeAfter.Before"), new Vector2(-PairSize.X * 0.5f + 60, PairY - PairSize.Y * 0.5f - 22), new Vector2(120, 30), 22, Scenes.Build.Ink);
        Scenes.Build.Label(view, "AfterLabel", Say.Text("BeforeAfter.After"), new Vector2(PairSize.X * 0.5f - 60, PairY - PairSize.Y * 0.5f - 22), new Vector2(120, 30), 22, Scenes.Build.Ink);

        var handle = Scenes.Build.Rect(view, "Handle", new Vector2(0, PairY), new Vector2(8, PairSize.Y));
        var line = handle.AddComponent<UIImage>();
        line.Color = Color.White;
        // The line and knob ignore the pointer, leaving drags to WipeArea.
        line.RaycastTarget = false;
        Scenes.Build.Image(handle, "Knob", Vector2.Zero, new Vector2(40, 40), "UI/RoundBlue").RaycastTarget = false;
        album.handle = handle;
        var drag = Scenes.Build.Rect(view, "WipeArea", new Vector2(0, PairY), PairSize);
        var hit = drag.AddComponent<UIImage>();
        // Invisible, but there must be an image here for the pointer to hit. It covers the
        // pictures' rectangle, so a drag can start anywhere on them and not just on the knob.
        hit.Color = Color.Clear;
        hit.RaycastTarget = true;
        drag.AddComponent<WipeDrag>().owner = album;

        album.btnSave = Scenes.Build.TextButton(view, "btnSaveScrapbook", Say.Text("BeforeAfter.Save"), new Vector2(-150, -205), new Vector2(220, 56), popUp,
            nameof(AlbumScreen.btnSaveScrapbookClick), "UI/PillBlue", fontSize: 24);
        album.saveMessage = Scenes.Build.Label(view, "SaveMessage", Say.Nothing, AlbumScreen.NoteBeside, AlbumScreen.NoteBesideSize, TidyRooms.Room.Feel.BeforeAfter.SaveNoteFontSize, bold: false);
        album.saveMessage.Wrap = true;

        // The arrows belong to the page and not to view, so hiding view does not hide them; their
        // own state has to be set separately.
        album.btnPreviousPair = Scenes.Build.Button(page, "btnPairPrevious", new Vector2(-330, PairY), new Vector2(60, 60), "UI/RoundBlue", "UI/IconArrow",
            popUp, nameof(AlbumScreen.btnPairPreviousClick));
        Backward(album.btnPreviousPair);
        album.btnNextPair = Scenes.Build.Button(page, "btnPairNext", new Vector2(330, PairY), new Vector2(60, 60), "UI/RoundBlue", "UI/IconArrow",
            popUp, nameof(AlbumScreen.btnPairNextClick));
        // The page starts on its empty message; view must be activated, and the message hidden,
        // once there is a pair to show.
        view.SetActive(false);
    }
}
