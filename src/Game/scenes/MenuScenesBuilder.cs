/*
 * Builds the node trees of the splash, home and map screens. Each public builder takes a camera
 * and a canvas from Frame, puts the screen's scene component on the camera, lays out the canvas,
 * and gives both to the runtime once they are wired. Apart from the promotion's close button,
 * handlers are given as a node and a method name, so the component with that method belongs on
 * that node. Home and map make their pop-ups first and the blocker afterwards. One static flag
 * outlives the screens and keeps the daily reward panel to one build a run.
 */
using TidyRooms.State;
using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.Resources;
using TidyRooms.Engine.UI;
using TidyRooms.Ui;

namespace TidyRooms.Scenes;

/// <summary>The splash, home and map screens.</summary>
public static class MenuScenesBuilder
{
    /// <summary>
    /// The two nodes come back outside the scene; the caller still has to add them. The tag and the
    /// canvas name match those of the room scene, and the blocker's path is checked against that
    /// canvas name.
    /// </summary>
    private static (Node camera, Node canvas) Frame(string background)
    {
        var camera = new Node("Main Camera") { Tag = "MainCamera" };
        var canvas = RoomSceneBuilder.MakeCanvas(RoomSceneBuilder.CanvasName);
        var bg = Build.Fill(canvas, "Background");
        bg.AddComponent<SortGroup>().SortingLayer = "Background";
        // The drawing is 840 high on a 720 canvas, so it has 60 to spare above and below. Moved
        // down by 20 it still overhangs the top by 40 and the bottom by 80, and no edge shows.
        Build.Image(bg, "BG", new Vector2(0, -20), RoomSceneBuilder.BackgroundSize, background);
        // A warm veil keeps the room behind the menus quiet.
        Build.Image(bg, "Veil", Vector2.Zero, new Vector2(1280, 720), null).Color = Color.Hex("#fff4e0b8");
        return (camera, canvas);
    }

    private static Node Ui(Node canvas)
    {
        var ui = Build.Fill(canvas, "UI");
        ui.AddComponent<SortGroup>().SortingLayer = "UI";
        return ui;
    }

    private static UILabel Title(Node parent, Say text, Vector2 pos, float size)
    {
        // Narrow enough to keep clear of the corner buttons grown at a larger interface.
        var t = Build.Label(parent, "Title", text, pos, new Vector2(660, size * 1.6f), size, Build.Rose);
        t.ShadowColor = Build.Ink.WithAlpha(0.55f);
        t.ShadowOffset = new Vector2(0, -4);
        return t;
    }

    /// <summary>
    /// Both the splash layout and SplashArt use these sizes and the list of tools. Changing a size
    /// in only one of the two would have the art prepared at a scale the splash does not use.
    /// </summary>
    private const float SplashLogoWidth = 620f;
    private const float SplashToolSize = 96f;
    /// <summary>
    /// BuildSplash reads exactly three entries by index: a shorter list would throw there, and a
    /// fourth tool would be prepared by SplashArt but not shown.
    /// </summary>
    private static readonly string[] SplashTools = ["Prefabs/Tools/Duster", "Prefabs/Tools/Brush", "Prefabs/Tools/Sponge"];

    /// <summary>
    /// The splash's pictures with the scale each is drawn at for a play area <paramref name="playHeight"/>
    /// pixels high (interface art is laid out at 720 lines), so they can be drawn while the window opens.
    /// </summary>
    public static IEnumerable<(Sprite Sprite, float Scale)> SplashArt(ResourceLoader resources, int playHeight)
    {
        // Pixels per reference pixel: a play area 1080 high gives 1.5. This is an iterator, so
        // each sprite is loaded only when the caller asks for the next item.
        float reference = playHeight / 720f;
        yield return (resources.LoadSprite(SplashScene.Background), reference);
        var logo = resources.LoadSprite("UI/Logo");
        // The scale that brings the logo's own width to its width on the splash. A sprite with no
        // width is left out, as the division would have no usable result.
        if (logo.DesignSize.X > 0) yield return (logo, SplashLogoWidth / logo.DesignSize.X * reference);
        foreach (var path in SplashTools)
        {
            var tool = resources.LoadSprite(path);
            float side = MathF.Max(tool.DesignSize.X, tool.DesignSize.Y);
            // Tools are fitted by their longer side, since they are shown in a square with their
            // aspect kept. A tool of 192 by 100 at a play height of 1080 gets 96 / 192 * 1.5 =
            // 0.75.
            if (side > 0) yield return (tool, SplashToolSize / side * reference);
        }
    }

    /// <summary>The game's name in drawn lettering.</summary>
    private static void Logo(Node parent, Vector2 pos, float width) =>
        Build.Image(parent, "Logo", pos, new Vector2(width, width * 250f / 900f), "UI/Logo").PreserveAspect = true;

    /// <summary>
    /// Static, so it survives leaving and rebuilding the home screen. The static constructor
    /// registers its reset before any code can set it, because the type is initialised ahead of the
    /// first use of its static members.
    /// </summary>
    private static bool _dailyRewardShown;

    /// <summary>A new run (tests start one per game).</summary>
    static MenuScenesBuilder() => RunStatics.Register(ResetForTests);

    internal static void ResetForTests() => _dailyRewardShown = false;

    public static void BuildSplash(Runtime rt)
    {
        var (camera, canvas) = Frame(SplashScene.Background);
        camera.AddComponent<SplashScene>();
        var ui = Ui(canvas);
        Logo(ui, new Vector2(0, 110), SplashLogoWidth);
        Build.Label(ui, "Tagline", Say.Count("Splash.Tagline", RoomCatalogue.Count, ("rooms", RoomCatalogue.CountInWords)), new Vector2(0, 0), new Vector2(900, 50), 30, Build.Ink, bold: false);
        // The middles fall at -130, 0 and 130, which leaves 34 between pictures 96 wide.
        for (int i = 0; i < 3; i++)
            Build.Image(ui, "Tool" + (i + 1), new Vector2(-130 + i * 130, -72), new Vector2(SplashToolSize, SplashToolSize), SplashTools[i]).PreserveAspect = true;
        Build.Panel(ui, "BarFrame", new Vector2(0, -170), new Vector2(620, 56));
        // The bar is 40 narrower and 32 lower than its frame, leaving a rim of 20 at the sides and
        // 16 above and below. It fills horizontally and starts empty.
        var bar = Build.Image(ui, "ProgressBar", new Vector2(0, -170), new Vector2(580, 24), null);
        bar.Color = Color.Hex("#8fd19e");
        bar.Fill = ImageFill.Horizontal;
        bar.FillAmount = 0;
        Build.Label(ui, "Loading", Say.Text("Splash.Loading"), new Vector2(0, -225), new Vector2(400, 40), 24, Build.Ink, bold: false);
        rt.AddToScene(camera);
        rt.AddToScene(canvas);
    }

    public static void BuildHome(Runtime rt)
    {
        var (camera, canvas) = Frame("BGCompressed/Room4");
        var home = camera.AddComponent<HomeScene>();
        var manager = canvas.AddComponent<MenuManager>();
        home.menuManager = manager;
        var ui = Ui(canvas);

        Logo(ui, new Vector2(0, 170), 700);
        Build.Label(ui, "Tagline", Say.Text("Home.Tagline"), new Vector2(0, 46), new Vector2(1000, 50), 30, Build.Ink, bold: false);
        // The buttons grow with the interface: the middle ones about Play, the corner's about its corner.
        var middle = Build.Fill(ui, "Middle");
        // The last two points bound the group at normal size, and come from the buttons below: the
        // round ones reach 150 + 48 = 198 to each side and -210 - 48 = -258 down, while Play's top
        // is at -60 + 55 = -5. Move or resize a button and these must follow.
        UiScale.On(middle, new Vector2(0, -60), new Vector2(-198, -258), new Vector2(198, -5));
        var corner = Build.Fill(ui, "TopRight");
        // The bounds are again the buttons' edges: 1110 - 42 = 1068 to 1210 + 42 = 1252 across,
        // and 110 - 42 = 68 to 110 + 42 = 152 down.
        UiScale.On(corner, RoomSceneBuilder.FromTopLeft(1260, RoomSceneBuilder.BannerFoot), RoomSceneBuilder.FromTopLeft(1068, 68), RoomSceneBuilder.FromTopLeft(1252, 152));
        var play = Build.TextButton(middle, "btnPlay", Say.Text("Home.Play"), new Vector2(0, -60), new Vector2(300, 110), camera, nameof(HomeScene.btnPlayClick), fontSize: 48);
        // Play concerns two components: the scene on the camera, named in the call above, and the
        // menu manager on the canvas, named here. Using nameof lets the compiler catch a renamed
        // handler.
        play.Bind(canvas, nameof(MenuManager.PlayButtonClicked));
        play.PressedScale = 1f; // its own animation gives the feedback
        play.Node.AddComponent<Animator>().Controller = ButtonAnimations.Press;
        play.Node.AddComponent<ButtonControll>().changeInteractable = false;

        home.SoundOn = Build.Sprite("UI/IconSoundOn");
        home.SoundOff = Build.Sprite("UI/IconSoundOff");
        var sound = Build.Button(middle, "btnSound", new Vector2(-150, -210), new Vector2(96, 96), "UI/RoundBlue", "UI/IconSoundOn", camera, nameof(HomeScene.btnSoundClick));
        // Relies on Build.Button naming its picture child "Icon". The "!" only quiets the
        // compiler, so a different child name would end in a null reference here while the screen
        // is built.
        home.BtnSoundIcon = sound.Node.FindChild("Icon")!.GetComponent<UIImage>();
        Build.Button(middle, "btnMoreGames", new Vector2(0, -210), new Vector2(96, 96), "UI/RoundOrange", "UI/IconGames", camera, nameof(HomeScene.btnMoreGamesClick));
        Build.Button(middle, "btnHelp", new Vector2(150, -210), new Vector2(96, 96), "UI/RoundPink", "UI/IconExit", camera, nameof(HomeScene.btnHelpClick));
        Build.Button(corner, "btnHowToPlay", RoomSceneBuilder.FromTopLeft(1210, 110), new Vector2(84, 84), "UI/RoundGreen", "UI/IconQuestion", camera, nameof(HomeScene.btnHowToPlayClick));
        Build.Button(corner, "btnSettings", RoomSceneBuilder.FromTopLeft(1110, 110), new Vector2(84, 84), "UI/RoundPink", "UI/IconGear", camera, nameof(HomeScene.btnSettingsClick));
        // The album's corner grows about its own corner, as the other does.
        var album = Build.Fill(ui, "TopLeft");
        UiScale.On(album, RoomSceneBuilder.FromTopLeft(20, RoomSceneBuilder.BannerFoot), RoomSceneBuilder.FromTopLeft(28, 68), RoomSceneBuilder.FromTopLeft(112, 152));
        Build.Button(album, "btnAlbum", RoomSceneBuilder.FromTopLeft(70, 110), new Vector2(84, 84), "UI/RoundGreen", "UI/IconAlbum", camera, nameof(HomeScene.btnAlbumClick));

        var popUps = PopUps.Container(canvas);
        home.PopUpCrossPromotion = CrossPromotion(popUps, manager);
        // Make returns two nodes: content goes into the body, while the scene keeps the outer one,
        // which carries the Menu and the Animator.
        var (help, helpBody) = PopUps.Make(popUps, "PopUpHelp", Say.Text("Help.Title"), new Vector2(720, 540), manager);
        HowToPlay.Build(helpBody, rt).GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 40);
        Build.TextButton(helpBody, "btnClose", Say.Text("Help.GotIt"), new Vector2(0, -210), new Vector2(220, 76), camera, nameof(HomeScene.btnCloseHelpClick));
        home.PopUpHelp = help;
        RatePopUp(popUps, manager);
        // The returned node is not kept, because the menu manager reaches this pop-up through its
        // node names. With no target given, its OK button closes it through the manager.
        PopUps.Message(popUps, manager);
        home.Settings = SettingsPopUp.Build(popUps, manager);
        home.albumScreen = AlbumPopUp.Build(popUps, manager);
        // The streak is judged once a run, when the player first arrives home.
        if (!_dailyRewardShown)
        {
            // Set before the panel is built, so later visits to the home screen in the same run
            // skip it.
            _dailyRewardShown = true;
            DailyRewardPanel.Build(popUps, camera);
        }

        // Has to stay below every pop-up: it walks the canvas once and hands the blocker to each
        // Menu it finds, so a panel added later would be left without one.
        home.BlockAll = PopUps.SceneBlocker(canvas);
        rt.AddToScene(camera);
        rt.AddToScene(canvas);
    }

    /// <summary>
    /// Where a room's picture goes in its card's frame: the room as it is played (the part under
    /// the HUD and right of the tool bar, at the room's own offset), cut to fill the frame.
    /// </summary>
    internal static (Vector2 Pos, Vector2 Size) CardPicture(RoomInfo info, Vector2 frame)
    {
        // The window of the played room that a card should show, 1060 by 600 reference pixels.
        const float left = 130, right = 1190, top = 120, bottom = 720; // screen reference pixels
        var drawing = RoomSceneBuilder.BackgroundSize;
        // The larger ratio makes the window cover the frame both ways, cutting what sticks out.
        // For a frame of 238 by 150 the ratios are about 0.225 and 0.25, so k is 0.25 and the
        // whole drawing becomes 320 by 210.
        float k = MathF.Max(frame.X / (right - left), frame.Y / (bottom - top));
        var size = drawing * k;
        // Drawing pixels (y down) from its middle to the middle of what is seen.
        var seen = new Vector2((left + right) / 2 - 640f, (top + bottom) / 2 - 360f + info.BackgroundOffset);
        // How far the picture can move from the middle before an edge of it enters the frame: 41
        // across and 30 up or down in that example. It cannot be negative, since the drawing is
        // larger than the window in both directions, and so Math.Clamp gets its limits in order.
        var slack = (size - frame) / 2;
        // Moves the seen middle onto the frame's middle. Only x is negated, because seen.Y counts
        // downward while canvas y runs up. With no offset, seen is (20, 60) and the result (-5,
        // 15); an offset of 80 would ask for 35 and is held at 30.
        var pos = new Vector2(Math.Clamp(-seen.X * k, -slack.X, slack.X), Math.Clamp(seen.Y * k, -slack.Y, slack.Y));
        return (pos, size);
    }

    public static void BuildMap(Runtime rt)
    {
        var (camera, canvas) = Frame("BGCompressed/Room6");
        var map = camera.AddComponent<MapScene>();
        var manager = canvas.AddComponent<MenuManager>();
        map.menuManager = manager;
        var ui = Ui(canvas);

        // The board (title and cards) fills the screen's width and keeps its size; at a larger
        // interface it moves down a little to make room for the grown corner buttons.
        var board = Build.Fill(ui, "Board");
        // Wanted pins the board's scale at 1, whatever the interface size, so only the shift set
        // next moves it. The shift is negative because canvas y runs up.
        UiScale.On(board, Vector2.Zero, Vector2.Zero, Vector2.Zero).Wanted = () => 1f;
        board.GetComponent<UiScale>()!.ShiftAt150 = new Vector2(0, -BoardDrop);
        var backCorner = Build.Fill(ui, "TopLeft");
        UiScale.On(backCorner, RoomSceneBuilder.FromTopLeft(20, RoomSceneBuilder.BannerFoot), RoomSceneBuilder.FromTopLeft(28, 68), RoomSceneBuilder.FromTopLeft(112, 152));
        var corner = Build.Fill(ui, "TopRight");
        UiScale.On(corner, RoomSceneBuilder.FromTopLeft(1260, RoomSceneBuilder.BannerFoot), RoomSceneBuilder.FromTopLeft(1068, 68), RoomSceneBuilder.FromTopLeft(1252, 152));
        Title(board, Say.Text("Map.Title"), new Vector2(0, 245), 64);
        // Two rows of four cards; more rooms make more, narrower columns so every card stays on screen.
        int count = RoomCatalogue.Count;
        // Adding one before halving rounds up, so there are never more than two rows. Eight rooms
        // give 4 columns, a pitch of 300 and full-size cards; nine give 5 columns, a pitch of 240
        // and a scale of 0.8.
        int columns = Math.Max(4, (count + 1) / 2);
        float pitch = MathF.Min(300f, 1200f / columns);
        float cardScale = pitch / 300f;
        for (int i = 0; i < count; i++)
        {
            var info = RoomCatalogue.All[i];
            int room = info.Number;
            // Columns are centred on the screen: four stand at -450, -150, 150 and 450. The
            // integer division picks the row, at 75 or -175; the row distance stays 250 even when
            // the cards shrink.
            var pos = new Vector2(-(columns - 1) * pitch / 2 + (i % columns) * pitch, 75 - (i / columns) * 250);
            // All cards share one handler and are told apart by arg, which is the room's number
            // and not its index in the catalogue.
            var b = Build.Button(board, "ButtonPlayRoom" + room, pos, new Vector2(270, 220), "UI/Panel", null, camera, nameof(MapScene.btnPlayClick), arg: room);
            // Scaling the node shrinks everything inside the card with it. The number, padlock and
            // cross further down are the board's children, so they have to apply cardScale to
            // their offsets and sizes themselves.
            b.Node.LocalScale = new Vector3(cardScale, cardScale, 1);
            b.Node.GetComponent<UIImage>()!.Fill = ImageFill.Sliced;
            var frame = Build.Rect(b.Node, "Picture", new Vector2(0, 20), new Vector2(238, 150));
            frame.AddComponent<UIImage>().Sprite = Build.Sprite("UI/Slot");
            // The picture is larger than its frame, and this mask cuts it to shape. The frame's
            // size and the one passed to CardPicture must stay equal, or the cut no longer fits.
            frame.AddComponent<UIMask>().ShowMaskGraphic = false;
            var (picturePos, pictureSize) = CardPicture(info, new Vector2(238, 150));
            Build.Image(frame, "Room", picturePos, pictureSize, info.MapPicture);
            Build.Label(b.Node, "Name", info.Name, new Vector2(0, -80), new Vector2(250, 40), 26);
            // Far enough in that the last star stays inside the card's border.
            Room.Feel.StarRow.Build(b.Node, "Stars", new Vector2(68, 80), 34, 2, room);
            // How many of the room's secrets are found, over the picture's lower corner.
            if (SecretCatalogue.In(room).Count > 0)
            {
                var found = Build.Image(b.Node, "Secrets", new Vector2(70, -36), new Vector2(108, 36), "UI/PillGreen");
                found.Fill = ImageFill.Sliced;
                Build.Image(found.Node, "Icon", new Vector2(-34, 1), new Vector2(30, 30), "UI/IconSecret").PreserveAspect = true;
                // Room to spare for large text.
                Build.Label(found.Node, "Count", Say.Figure($"0/{SecretCatalogue.In(room).Count}"), new Vector2(12, 2), new Vector2(64, 30), 22);
            }
            // Beside the button rather than in it, so the padlock and the number keep their colour on a greyed card.
            var num = Build.Image(board, "Number" + room, pos + new Vector2(-108, 78) * cardScale, new Vector2(52, 52), "UI/RoundGreen");
            num.Node.LocalScale = new Vector3(cardScale, cardScale, 1);
            Build.Label(num.Node, "Text", Say.Figure(room), new Vector2(0, 3), new Vector2(52, 52), 28);
            var lockImg = Build.Image(board, "Lock" + room, pos + new Vector2(0, 20) * cardScale, new Vector2(84, 84) * cardScale, "UI/IconLock");
            lockImg.PreserveAspect = true;
            // Whether the room is locked is not decided here: LockedRoom only receives the button,
            // the padlock and the cross to work with. The cross overlaps the padlock's lower right
            // corner and starts inactive.
            var locked = b.Node.AddComponent<LockedRoom>();
            locked.button = b;
            locked.padlock = lockImg.Node;
            var cross = Build.Image(board, "Refused" + room, pos + new Vector2(36, -10) * cardScale, new Vector2(48, 48) * cardScale, "UI/CrossMark");
            cross.PreserveAspect = true;
            cross.Node.SetActive(false);
            locked.cross = cross.Node;
        }

        map.SoundOn = Build.Sprite("UI/IconSoundOn");
        map.SoundOff = Build.Sprite("UI/IconSoundOff");
        Build.Button(backCorner, "btnBack", RoomSceneBuilder.FromTopLeft(70, 110), new Vector2(84, 84), "UI/RoundBlue", "UI/IconBack", camera, nameof(MapScene.btnBackClick));
        var sound = Build.Button(corner, "btnSound", RoomSceneBuilder.FromTopLeft(1110, 110), new Vector2(84, 84), "UI/RoundBlue", "UI/IconSoundOn", camera, nameof(MapScene.btnSoundClick));
        map.BtnSoundIcon = sound.Node.FindChild("Icon")!.GetComponent<UIImage>();
        Build.Button(corner, "btnMoreGames", RoomSceneBuilder.FromTopLeft(1210, 110), new Vector2(84, 84), "UI/RoundOrange", "UI/IconGames", camera, nameof(MapScene.btnMoreGamesClick));

        var popUps = PopUps.Container(canvas);
        map.PopUpCrossPromotion = CrossPromotion(popUps, manager);
        // Leaving the map is confirmed here: both answers go back to MapScene, which is also given
        // the pop-up itself.
        var (sure, body) = PopUps.Make(popUps, "PopUpAreYouSure", Say.Text("Map.LeaveTitle"), new Vector2(600, 380), manager);
        PopUps.Text(body, "TextMessage", Say.Text("Map.Leave"), 20, 520);
        Build.TextButton(body, "btnNo", Say.Text("Map.Stay"), new Vector2(-125, -120), new Vector2(230, 80), camera, nameof(MapScene.btnBackNo), "UI/PillGreen");
        Build.TextButton(body, "btnYes", Say.Text("Map.GoHome"), new Vector2(125, -120), new Vector2(230, 80), camera, nameof(MapScene.btnBackYes), "UI/PillOrange");
        map.PopUpAreYouSure = sure;
        PopUps.Message(popUps, manager);

        map.BlockAll = PopUps.SceneBlocker(canvas);
        rt.AddToScene(camera);
        rt.AddToScene(canvas);
    }

    /// <summary>How far the map's board moves down at 150 %, clear of the corner buttons grown over it.</summary>
    public const float BoardDrop = 60;

    /// <summary>Our own promotion: nothing to download, a friendly word about what is coming.</summary>
    private static Node CrossPromotion(Node popUps, MenuManager manager)
    {
        var (popUp, body) = PopUps.Make(popUps, "PopUpCrossPromotion", Say.Text("More.Title"), new Vector2(640, 420), manager);
        Build.Image(body, "Art", new Vector2(0, 68), new Vector2(300, 110), "UI/Stars").PreserveAspect = true;
        PopUps.Text(body, "TextMessage", Say.Text("More.Text"), -48, 540, lines: 3);
        var close = Build.TextButton(body, "btnClose", Say.Text("Common.Close"), new Vector2(0, -150), new Vector2(200, 80), null, null, "UI/PillBlue");
        // Closes through the manager with a listener instead of a named handler, so home and map
        // can share this pop-up without either scene needing a close method for it.
        close.AddListener(() => manager.ClosePopUpMenu(popUp));
        return popUp;
    }

    /// <summary>The rating prompt: five stars to tap, and a way out.</summary>
    private static void RatePopUp(Node popUps, MenuManager manager)
    {
        var (popUp, body) = PopUps.Make(popUps, "PopUpRate", Say.Text("Rate.Title"), new Vector2(680, 430), manager);
        // Rate sits on the pop-up's outer node, which is why the stars and the refusal button
        // below name popUp as their target and not the camera.
        popUp.AddComponent<Rate>();
        PopUps.Text(body, "TextMessage", Say.Text("Rate.Text"), 95, 580);
        var content = Build.Rect(body, "ContentHolder", new Vector2(0, -5), new Vector2(600, 120));
        var holder = Build.Rect(content, "StarsHolder", Vector2.Zero, new Vector2(600, 120));
        for (int i = 1; i <= 5; i++)
        {
            // The middles run from -232 to 232 in steps of 116, so the row reaches 284 to each
            // side and fits its holder of 600. The argument is the number of stars, 1 to 5.
            var bg = Build.Button(holder, "StarBG" + i, new Vector2(-232 + (i - 1) * 116, 0), new Vector2(104, 104), "UI/StarEmpty", null, popUp, nameof(Rate.RateClicked), arg: i);
            bg.Node.GetComponent<UIImage>()!.PreserveAspect = true;
            var star = Build.Image(bg.Node, "Star" + i, Vector2.Zero, new Vector2(104, 104), "UI/StarFull");
            star.PreserveAspect = true;
            // Only the image is switched off, not its node, so the empty star behind it shows
            // first and a full one appears by enabling the image.
            star.Enabled = false;
        }
        Build.TextButton(body, "btnNoThanks", Say.Text("Common.NoThanks"), new Vector2(0, -150), new Vector2(270, 80), popUp, nameof(Rate.NoThanks), "UI/PillBlue");
    }

}

/// <summary>A press squashes a button, a release lets it spring back.</summary>
public static class ButtonAnimations
{
    /// <summary>
    /// The bool bPointerIn drives the press: true shrinks to 0.9 in 0.08 s, false plays Release,
    /// which overshoots to 1.06 at 0.15 s and settles at 1 by 0.3 s before returning to Normal.
    /// Release begins at 0.9, where Pressed ends, so a full press joins without a jump. A new press
    /// can interrupt the spring, and the Highlighted trigger plays Release from any state. The
    /// empty path means the animated node itself.
    /// </summary>
    public static readonly AnimatorController Press = new AnimatorController()
        .State(new AnimClip("Normal", 0.1f, loop: true)
            .Add("", AnimProperty.Scale, Keyframe.At(0, 1, 1)), isDefault: true)
        .State(new AnimClip("Pressed", 0.08f)
            .Add("", AnimProperty.Scale, Keyframe.At(0, 1, 1), Keyframe.At(0.08f, 0.9f, 0.9f)))
        .State(new AnimClip("Release", 0.3f)
            .Add("", AnimProperty.Scale,
                Keyframe.At(0, 0.9f, 0.9f), Keyframe.At(0.15f, 1.06f, 1.06f, Ease.Out),
                Keyframe.At(0.3f, 1, 1)))
        .OnBool("Normal", "Pressed", "bPointerIn", true)
        .OnBool("Pressed", "Release", "bPointerIn", false)
        .OnBool("Release", "Pressed", "bPointerIn", true)
        .AtEnd("Release", "Normal")
        .OnTrigger("*", "Release", "Highlighted");
}
