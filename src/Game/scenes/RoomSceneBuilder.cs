using System.Numerics;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.Particles;
using TidyRooms.Engine.Physics;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.Room;
using TidyRooms.Room.Feel;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Scenes;

/// <summary>
/// Lays out the room scene: the room background with every room's anchors, the hint overlay,
/// the HUD, the tool bar, the trash can, the glow, the task sparkles, pop-ups and blockers.
/// Screen positions are reference pixels of the 1280 × 720 canvas.
/// </summary>
public static class RoomSceneBuilder
{
    /// <summary>
    /// At this scale the canvas covers 1280 / 72 ≈ 17.8 by 720 / 72 = 10 world units. Nodes under
    /// the canvas are placed in reference pixels and shrink with it.
    /// </summary>
    public const float CanvasScale = 1f / 72f;
    /// <summary>
    /// FromTopLeft has half of this size, 640 and 360, written into it as plain numbers, so the two
    /// must change together.
    /// </summary>
    public static readonly Vector2 CanvasSize = new(1280, 720);
    /// <summary>Background drawings are 1280 × 840: the 16:9 room with 60 px of bleed above and below.</summary>
    public static readonly Vector2 BackgroundSize = new(1280, 840);
    /// <summary>Items cannot be dragged left of or above this screen point.</summary>
    public static readonly Vector2 DragLimitScreen = new(130, 130);

    /// <summary>Canvas coordinates (centre origin, y up) of a screen point given from the top left.</summary>
    public static Vector2 FromTopLeft(float x, float y) => new(x - 640f, 360f - y);

    /// <summary>The name of every screen's canvas, the node that carries its menus, pop-ups and blocker.</summary>
    public const string CanvasName = "Canvas";

    public static void Build(Runtime rt)
    {
        var camera = new Node("Main Camera") { Tag = "MainCamera" };
        var room = camera.AddComponent<RoomScene>();
        var timer = camera.AddComponent<GameTimer>();
        var tutorial = camera.AddComponent<Tutorial>();
        camera.AddComponent<PickUp>();
        camera.AddComponent<RoomKeys>();
        camera.AddComponent<RoomRecord>();
        var secrets = camera.AddComponent<RoomSecrets>();

        var canvas = MakeCanvas(CanvasName);
        room.menuManager = canvas.AddComponent<MenuManager>();

        // The room and its anchors.
        var imageBg = Scenes.Build.Fill(canvas, "ImageBG");
        imageBg.AddComponent<SortGroup>().SortingLayer = "Background";
        var levelBg = Scenes.Build.Image(imageBg, "BG", Vector2.Zero, BackgroundSize, null);
        room.LevelBg = levelBg;
        AddRoomAnchors(rt, imageBg);
        secrets.roomGroups = imageBg;

        // The trash can: a world hit area on the layer items are dropped on.
        var trash = new Node("Trash", canvas) { Layer = "Trash" };
        trash.LocalPosition = new Vector3(FromTopLeft(1215, 650), 0);
        var trashSprite = trash.AddComponent<SpriteRenderer>();
        trashSprite.Sprite = Scenes.Build.Sprite("UI/Trash");
        trashSprite.SortingOrder = -5;
        trash.AddComponent<BoxCollider2D>().Size = trashSprite.Sprite.LocalSize;

        // The glow sits just under the items.
        var glow = Scenes.Build.Image(canvas, "GLOW", Vector2.Zero, new Vector2(170, 170), "UI/Glow");
        glow.Node.AddComponent<SortGroup>().SortingOrder = -1;
        glow.Enabled = false;
        room.glow = glow.Node.AddComponent<Glow>();

        room.TopLeftBorder = Scenes.Build.Rect(canvas, "TopLeftBorder", FromTopLeft(DragLimitScreen.X, DragLimitScreen.Y), Vector2.Zero);

        // The hint overlay: a second copy of the room on which the tidy items are shown.
        var hintNode = Scenes.Build.Fill(canvas, "HelpImageBG");
        hintNode.AddComponent<SortGroup>().SortingLayer = "HINT";
        var hintGroup = hintNode.AddComponent<UIGroup>();
        hintGroup.BlocksRaycasts = false;
        room.HintBg = hintGroup;
        var hintBgImage = Scenes.Build.Image(hintNode, "BG", Vector2.Zero, BackgroundSize, null);
        hintBgImage.Node.AddComponent<SortGroup>().SortingLayer = "HINT";
        hintBgImage.Node.GetComponent<SortGroup>()!.SortingOrder = -10;
        AddRoomAnchors(rt, hintNode);

        BuildHud(canvas, camera, room, timer);
        room.ToolSlots = BuildToolBar(canvas);

        var activeTool = Scenes.Build.Rect(canvas, "ActiveTool", Vector2.Zero, Vector2.Zero);
        room.ActiveTool = activeTool;
        activeTool.AddComponent<SortGroup>().SortingLayer = "TOOL";

        room.psController = BuildParticles(canvas);
        Room.Feel.RoomFeelBuilder.Build(canvas, room);

        BuildTutorial(canvas, tutorial, room);

        var popUps = PopUps.Container(canvas);
        BuildEndPopUps(popUps, camera, room);
        BuildPlayPopUps(popUps, camera, room);

        // Pop-ups use Canvas/BlockAll while they animate; the room blocks with a layer of its own
        // above them, so a pop-up finishing its animation cannot lift the room's block early.
        PopUps.SceneBlocker(canvas);
        room.BlockAll = MakeBlocker(canvas, "ForegroundBlockAll", 1);

        rt.AddToScene(camera);
        rt.AddToScene(canvas);
    }

    /// <summary>The 1280 × 720 UI canvas placed in the world: 72 reference pixels to a world unit.</summary>
    public static Node MakeCanvas(string name)
    {
        var canvas = new Node(name) { LocalScale = new Vector3(CanvasScale, CanvasScale, 1) };
        canvas.AddComponent<RectTransform>().SizeDelta = CanvasSize;
        return canvas;
    }

    public static UIGroup MakeBlocker(Node canvas, string name, int order)
    {
        var n = Scenes.Build.Fill(canvas, name);
        var sg = n.AddComponent<SortGroup>();
        sg.SortingLayer = "Top"; sg.SortingOrder = order;
        var img = n.AddComponent<UIImage>();
        img.Color = Color.Clear;
        img.RaycastTarget = true;
        n.AddComponent<InputBlocker>();
        var group = n.AddComponent<UIGroup>();
        group.BlocksRaycasts = false;
        return group;
    }

    /// <summary>
    /// A child holding the room's anchors, read from the marked points of the room's drawing. Only
    /// the room being entered gets one (the others' were built and let go of at its start, about
    /// half the nodes of the scene); a room number that is no room builds them all.
    /// </summary>
    private static void AddRoomAnchors(Runtime rt, Node parent)
    {
        int entered = RoomScene.selectedRoom;
        bool known = RoomCatalogue.All.Any(r => r.Number == entered);
        foreach (var room in RoomCatalogue.All)
        {
            if (known && room.Number != entered) continue;
            var group = Scenes.Build.Rect(parent, "Room" + room.Number, new Vector2(0, room.BackgroundOffset), BackgroundSize);
            var info = rt.Resources.Info(room.Background);
            if (info == null) continue;
            var centre = info.Origin + info.Size * 0.5f;
            foreach (var (id, p) in info.Anchors)
            {
                var a = new Node(id, group) { Tag = "ANCHOR" };
                a.LocalPosition = new Vector3(p.X - centre.X, centre.Y - p.Y, 0);
            }
        }
    }

    /// <summary>How far the tutorial's words move down at 150 %, clear of the grown HUD above them.</summary>
    public const float CaptionDropAt150 = 34;

    /// <summary>Where the tutorial's line of words sits, from the top left, and its size, in reference pixels.</summary>
    public static readonly Vector2 CaptionAt = new(505, 170), CaptionSize = new(550, 84);

    /// <summary>The hand that guides a first-time player through room 1, and the line that says what to do.</summary>
    private static void BuildTutorial(Node canvas, Tutorial tutorial, RoomScene room)
    {
        var overlay = Scenes.Build.Fill(canvas, "TutorialOverlay");
        var layer = overlay.AddComponent<SortGroup>();
        layer.SortingLayer = "TOOL"; layer.SortingOrder = 5;
        var pointer = Scenes.Build.Rect(overlay, "Pointer", Vector2.Zero, Vector2.Zero);
        var hand = Scenes.Build.Image(pointer, "Hand", Vector2.Zero, new Vector2(96, 112), "UI/Hand");
        // The fingertip, not the palm, sits on the point shown.
        hand.Rect.Pivot = new Vector2(0.32f, 0.96f);
        hand.Rect.AnchoredPosition = Vector2.Zero;
        hand.Color = Color.White.WithAlpha(0f);
        tutorial.animPointer = pointer.AddComponent<Animator>();
        tutorial.animPointer.Controller = PointerAnimations.Hand;
        pointer.SetActive(false);

        // The words sit between the cobweb and the shelf, clear of the light bulb where the hand
        // points last, and over the hand wherever it passes, so it never hides them; a long line wraps.
        var captionPanel = Scenes.Build.Panel(overlay, "CaptionPanel", FromTopLeft(CaptionAt.X, CaptionAt.Y), CaptionSize);
        captionPanel.Node.AddComponent<SortGroup>().SortingLayer = "TOOL";
        captionPanel.Node.GetComponent<SortGroup>()!.SortingOrder = 6;
        tutorial.caption = Scenes.Build.Label(captionPanel.Node, "Caption", Say.Nothing, new Vector2(0, 2), CaptionSize - new Vector2(40, 14), 28);
        tutorial.caption.Wrap = true;
        // It keeps its size (the text size sets it) and moves down under a grown HUD.
        var below = UiScale.On(captionPanel.Node, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        below.Wanted = () => 1f;
        below.ShiftAt150 = new Vector2(0, -CaptionDropAt150);
        captionPanel.Node.SetActive(false);

        var room1 = canvas.FindChild("ImageBG/Room1");
        tutorial.F1Start = canvas.FindChild("ToolBar/Slot1");
        tutorial.F1End = room1?.FindChild("A2");
        tutorial.F2Start = room1?.FindChild("A23");
        tutorial.F3Start = room1?.FindChild("A24");
        tutorial.F3End = room1?.FindChild("E8");
        tutorial.F4Start = room.btnHintsLeft?.Node;
        tutorial.btnHints = room.btnHintsLeft;
    }

    // The end pop-ups with a before and after: the pair on the right, the rest on the left.
    private static readonly Vector2 EndSize = new(1120, 480), BeforeAfterAt = new(270, -10), BeforeAfterSize = new(464, 261);

    private static void BuildEndPopUps(Node popUps, Node camera, RoomScene room)
    {
        var size = new Vector2(620, 420);
        // Wide: the room before and after sits beside the stars and buttons.
        var (done, body) = PopUps.Make(popUps, "PopUpLevelCompleted", Say.Text("Room.DoneTitle"), EndSize, room.menuManager);
        const float left = -260;
        StarRow.Build(body, "Stars", new Vector2(left, 90), 92, 12, room: 0);
        RelaxedSummary.Build(body, new Vector2(left, 90));
        var doneText = PopUps.Text(body, "TextMessage", Say.Text("Room.DoneText"), -20, 500, lines: 3);
        doneText.Rect.AnchoredPosition = new Vector2(left, -20);
        Scenes.Build.Button(body, "btnHome", new Vector2(left - 170, -150), new Vector2(96, 96), "UI/RoundBlue", "UI/IconMap", camera, nameof(RoomScene.btnHomeClick));
        Scenes.Build.Button(body, "btnReplay", new Vector2(left - 40, -150), new Vector2(96, 96), "UI/RoundOrange", "UI/IconReplay", camera, nameof(RoomScene.btnReplayClick));
        Scenes.Build.TextButton(body, "btnNextLevel", Say.Text("Room.Next"), new Vector2(left + 135, -150), new Vector2(210, 84), camera, nameof(RoomScene.btnNextLevelClick));
        BeforeAfterView.Build(body, camera, BeforeAfterAt, BeforeAfterSize);
        room.PopUpLevelCompleted = done;

        var (failed, fbody) = PopUps.Make(popUps, "PopUpLevelFailed", Say.Text("Room.FailedTitle"), size, room.menuManager);
        Scenes.Build.Image(fbody, "Clock", new Vector2(0, 82), new Vector2(120, 120), "UI/IconClock").PreserveAspect = true;
        PopUps.Text(fbody, "TextMessage", RoomScene.FailedMessage(0, 0), -40, 520, lines: 3); // the words are chosen as it opens
        Scenes.Build.Button(fbody, "btnHome", new Vector2(-90, -140), new Vector2(96, 96), "UI/RoundBlue", "UI/IconMap", camera, nameof(RoomScene.btnHomeClick));
        Scenes.Build.TextButton(fbody, "btnReplay", Say.Text("Room.TryAgain"), new Vector2(80, -140), new Vector2(210, 84), camera, nameof(RoomScene.btnReplayClick), "UI/PillOrange");
        // It opens while the screen may still be blocked after a refused offer, so it sits above the blocker.
        var failedLayer = failed.AddComponent<SortGroup>();
        failedLayer.SortingLayer = "Top"; failedLayer.SortingOrder = 5;
        room.PopUpLevelFailed = failed;

        // As wide as the tidied pop-up: the last room's before and after sits on the right.
        var (win, wbody) = PopUps.Make(popUps, "PopUpWIN", Say.Text("Room.WinTitle"), EndSize, room.menuManager);
        StarRow.Build(wbody, "Stars", new Vector2(left, 90), 92, 12, room: 0);
        RelaxedSummary.Build(wbody, new Vector2(left, 90));
        var winText = PopUps.Text(wbody, "TextMessage", Say.Text("Room.WinText"), -20, 500, lines: 3);
        winText.Rect.AnchoredPosition = new Vector2(left, -20);
        Scenes.Build.Button(wbody, "btnReplay", new Vector2(left - 90, -150), new Vector2(96, 96), "UI/RoundOrange", "UI/IconReplay", camera, nameof(RoomScene.btnReplayClick));
        Scenes.Build.TextButton(wbody, "btnHome", Say.Text("Room.Map"), new Vector2(left + 80, -150), new Vector2(210, 84), camera, nameof(RoomScene.btnHomeClick), "UI/PillBlue");
        BeforeAfterView.Build(wbody, camera, BeforeAfterAt, BeforeAfterSize);
        room.PopUpWIN = win;
    }

    private static void BuildPlayPopUps(Node popUps, Node camera, RoomScene room)
    {
        var (pause, body) = PopUps.Make(popUps, "PopUpPause", Say.Text("Room.PauseTitle"), new Vector2(560, 400), room.menuManager);
        PopUps.Text(body, "TextMessage", Say.Text("Room.PauseText"), 40, 480);
        Scenes.Build.TextButton(body, "btnResume", Say.Text("Room.Resume"), new Vector2(0, -50), new Vector2(260, 86), camera, nameof(RoomScene.btnResumeGameClick), fontSize: 34);
        Scenes.Build.Button(body, "btnReplay", new Vector2(-70, -150), new Vector2(84, 84), "UI/RoundOrange", "UI/IconReplay", camera, nameof(RoomScene.btnReplayClick));
        Scenes.Build.Button(body, "btnHome", new Vector2(70, -150), new Vector2(84, 84), "UI/RoundBlue", "UI/IconMap", camera, nameof(RoomScene.btnHomeClick));
        Scenes.Build.Button(body, "btnSettings", new Vector2(235, 125), new Vector2(72, 72), "UI/RoundPink", "UI/IconGear", camera, nameof(RoomScene.btnSettingsClick));
        room.PopUpPause = pause;
        pause.AddComponent<LiveWhenUnblocked>().room = room;

        var (offer, obody) = PopUps.Make(popUps, "PopUpWatchVideoForTime", Say.Text("Room.OutOfTimeTitle"), new Vector2(620, 420), room.menuManager);
        Scenes.Build.Image(obody, "Clock", new Vector2(0, 70), new Vector2(110, 110), "UI/IconClock").PreserveAspect = true;
        PopUps.Text(obody, "TextMessage", Say.Text("Room.OutOfTimeText"), -30, 540);
        Scenes.Build.TextButton(obody, "btnNoThanks", Say.Text("Common.NoThanks"), new Vector2(-135, -140), new Vector2(250, 80), camera, nameof(RoomScene.btnTimeNoThanksClick), "UI/PillBlue");
        Scenes.Build.TextButton(obody, "btnWatch", Say.Text("Room.Watch"), new Vector2(135, -140), new Vector2(250, 80), camera, nameof(RoomScene.btnWatchVideoTime));
        room.PopUpWatchVideoForTime = offer;

        var (more, mbody) = PopUps.Make(popUps, "PopUpCrossPromotion", Say.Text("More.Title"), new Vector2(640, 420), room.menuManager);
        Scenes.Build.Image(mbody, "Art", new Vector2(0, 68), new Vector2(300, 110), "UI/Stars").PreserveAspect = true;
        PopUps.Text(mbody, "TextMessage", Say.Text("More.Text"), -48, 540, lines: 3);
        Scenes.Build.TextButton(mbody, "btnClose", Say.Text("Common.Close"), new Vector2(0, -150), new Vector2(200, 80), camera, nameof(RoomScene.btnCloseMoreAppsClick), "UI/PillBlue");
        room.PopUpCrossPromotion = more;

        // Closed through the room, so a failed extra-time video ends the level.
        room.PopUpVideoNotAvailable = PopUps.Message(popUps, room.menuManager!, camera, nameof(RoomScene.btnClosePopUpVideoNotAvailable));
        room.Settings = SettingsPopUp.Build(popUps, room.menuManager!);
    }


    private static void BuildHud(Node canvas, Node camera, RoomScene room, GameTimer timer)
    {
        var hud = Scenes.Build.Fill(canvas, "HUD");
        hud.AddComponent<SortGroup>().SortingLayer = "UI";
        // Three corners that grow with the interface, each from its own edge of the screen under the banner.
        var topLeft = HudCorner(hud, "TopLeft", FromTopLeft(20, HudTop), FromTopLeft(130, 56), FromTopLeft(340, 116));
        var top = HudCorner(hud, "Top", FromTopLeft(640, HudTop), FromTopLeft(550, 56), FromTopLeft(730, 116));
        // The hint button's badge stands above the row.
        var topRight = HudCorner(hud, "TopRight", FromTopLeft(1260, HudTop), FromTopLeft(985, 46), FromTopLeft(1235, 121));

        // Task counter: done / all.
        var tasks = Scenes.Build.Panel(topLeft, "Tasks", FromTopLeft(235, 86), new Vector2(210, 60)).Node;
        Scenes.Build.Image(tasks, "Icon", new Vector2(-72, 0), new Vector2(44, 44), "UI/IconCheck").PreserveAspect = true;
        // The numbers keep clear of the pill's rim, so large text shrinks inside it rather than over it.
        room.txtCompletedTasks = Scenes.Build.Label(tasks, "txtCompletedTasks", Say.Figure(0), new Vector2(-10, 2), new Vector2(76, 50), 34, align: TextAlign.Right);
        Scenes.Build.Label(tasks, "Slash", Say.Figure("/"), new Vector2(36, 2), new Vector2(20, 50), 34);
        room.txtAllTasks = Scenes.Build.Label(tasks, "txtAllTasks", Say.Figure(24), new Vector2(69, 2), new Vector2(46, 50), 34, align: TextAlign.Left);
        room.animTasks = tasks.AddComponent<Animator>();
        room.animTasks.Controller = HudAnimations.TaskCounter;

        // Time left.
        var time = Scenes.Build.Panel(top, "Time", FromTopLeft(640, 86), new Vector2(180, 60)).Node;
        timer.imgClock = Scenes.Build.Image(time, "Icon", new Vector2(-56, 0), new Vector2(44, 44), "UI/IconClock");
        timer.imgClock.PreserveAspect = true;
        timer.clockSprite = timer.imgClock.Sprite;
        timer.alarmSprite = Scenes.Build.Sprite("UI/IconClockAlarm");
        timer.txtTimeLeft = Scenes.Build.Label(time, "txtTimeLeft", Say.Figure(GameTimer.Format(GameData.TimeLeft)), new Vector2(18, 2), new Vector2(110, 50), 36);
        timer.txtTimeLeft.Node.AddComponent<Animator>().Controller = HudAnimations.TimerBlink;

        // Hint, pause and options.
        room.btnHintsLeft = Scenes.Build.Button(topRight, "btnHints", FromTopLeft(1020, 86), new Vector2(70, 70), "UI/RoundOrange", "UI/IconHint", camera, nameof(RoomScene.ShowHint));
        var badge = Scenes.Build.Image(room.btnHintsLeft.Node, "imgHintsLeft", new Vector2(24, 24), new Vector2(32, 32), "UI/HintBadge3");
        room.imgHintsLeft = badge;
        room.hintsLeft = [Scenes.Build.Sprite("UI/HintVideo"), Scenes.Build.Sprite("UI/HintBadge1"), Scenes.Build.Sprite("UI/HintBadge2"), Scenes.Build.Sprite("UI/HintBadge3")];
        room.imgHintsLeftOff = Scenes.Build.Sprite("UI/HintOff");
        room.txtHintsLeft = Scenes.Build.Label(badge.Node, "txtHintsLeft", Say.Figure(3), new Vector2(0, 1), new Vector2(32, 32), 20, Scenes.Build.Ink);
        room.btnPause = Scenes.Build.Button(topRight, "btnPause", FromTopLeft(1110, 86), new Vector2(70, 70), "UI/RoundBlue", "UI/IconPause", camera, nameof(RoomScene.btnPauseClick));
        var options = Scenes.Build.Button(topRight, "btnOptions", FromTopLeft(1200, 86), new Vector2(70, 70), "UI/RoundPink", "UI/IconOptions", camera, nameof(RoomScene.btnMenuClick));
        room.BtnMenuBG = options.Node.GetComponent<UIImage>();

        // The options menu drops down below its button.
        var menu = Scenes.Build.Rect(topRight, "MoreOptionsMenu", FromTopLeft(1200, 130), new Vector2(90, 200), pivot: new Vector2(0.5f, 1f));
        var panel = Scenes.Build.Panel(menu, "Panel", new Vector2(0, -100), new Vector2(90, 200)).Node;
        room.SoundOn = Scenes.Build.Sprite("UI/IconSoundOn");
        room.SoundOff = Scenes.Build.Sprite("UI/IconSoundOff");
        var sound = Scenes.Build.Button(panel, "btnSound", new Vector2(0, 45), new Vector2(70, 70), "UI/RoundBlue", "UI/IconSoundOn", camera, nameof(RoomScene.btnSoundClick));
        room.BtnSoundIcon = sound.Node.FindChild("Icon")!.GetComponent<UIImage>();
        Scenes.Build.Button(panel, "btnMoreApps", new Vector2(0, -45), new Vector2(70, 70), "UI/RoundOrange", "UI/IconGames", camera, nameof(RoomScene.btnMoreAppsClick));
        room.animMoreOptionsMenu = menu.AddComponent<Animator>();
        room.animMoreOptionsMenu.Controller = HudAnimations.OptionsMenu;
    }

    /// <summary>Where the banner's strip ends, from the top: the HUD grows downward from here.</summary>
    public const float BannerFoot = 48;

    /// <summary>A group of the HUD (in canvas pixels like the rest) that grows about <paramref name="about"/>, covering <paramref name="min"/> to <paramref name="max"/> at 100 %.</summary>
    private static Node HudCorner(Node hud, string name, Vector2 about, Vector2 a, Vector2 b)
    {
        var corner = Scenes.Build.Fill(hud, name);
        var scale = UiScale.On(corner, about, Vector2.Min(a, b), Vector2.Max(a, b));
        scale.AreaHigh = new Vector2(UiScale.AreaMax.X, FromTopLeft(0, HudTop - 2).Y);
        return corner;
    }

    /// <summary>The HUD's row grows downward from here, from the top; the hint badge already touches the banner's foot.</summary>
    private const float HudTop = 44;

    /// <summary>
    /// Builds three tool slots and returns their mask nodes, top to bottom, which become
    /// room.ToolSlots.
    /// </summary>
    private static Node[] BuildToolBar(Node canvas)
    {
        var slots = new Node[3];
        var bar = Scenes.Build.Fill(canvas, "ToolBar");
        bar.AddComponent<SortGroup>().SortingLayer = "UI";
        Scenes.Build.Panel(bar, "Shelf", FromTopLeft(62, 330), new Vector2(116, 400), "UI/PanelDark");
        for (int i = 1; i <= 3; i++)
        {
            // Slots are numbered from 1, and the tutorial finds "Slot1" by that name. Their
            // centres lie at 200, 330 and 460 px from the top, so with 104 px each they fill 148
            // to 512 of the shelf's 130 to 530.
            var slot = Scenes.Build.Rect(bar, "Slot" + i, FromTopLeft(62, 200 + (i - 1) * 130), new Vector2(104, 104));
            var mask = Scenes.Build.Image(slot, $"Tool0{i}Mask", Vector2.Zero, new Vector2(100, 100), "UI/Slot");
            mask.Node.AddComponent<UIMask>();
            // The mask is stored, not the slot, so a tool placed under it is clipped to the slot's
            // shape. The array counts from 0, hence i - 1.
            slots[i - 1] = mask.Node;
            var inactive = Scenes.Build.Image(slot, "toolInactive", Vector2.Zero, new Vector2(100, 100), "UI/SlotInactive");
            // Lies beside the mask rather than under it, so it isn't clipped, and starts switched
            // off.
            inactive.Enabled = false;
        }
        return slots;
    }

    /// <summary>
    /// Makes three alike sparkle sets, PS1 to PS3, for the controller. Each is a large warm emitter
    /// with a smaller, sparser white one as its child.
    /// </summary>
    private static ParticlesController BuildParticles(Node canvas)
    {
        var holder = new Node("TaskParticles", canvas);
        var pc = holder.AddComponent<ParticlesController>();
        ParticleEmitter Make(string name)
        {
            var n = new Node(name, holder);
            var main = Sparkles(n, Color.Hex("#fff3b0"), Color.Hex("#ffb870").WithAlpha(0f), 0.42f, 70);
            var sub = new Node("Stars", n);
            Sparkles(sub, Color.White, Color.Hex("#c9b8e8").WithAlpha(0f), 0.28f, 40);
            // Only the outer emitter goes to the controller; the Stars one is reachable as its
            // child node.
            return main;
        }
        pc.PS1 = Make("PS1"); pc.PS2 = Make("PS2"); pc.PS3 = Make("PS3");
        return pc;
    }

    /// <summary>
    /// Sets the values both kinds of sparkle share. Callers pass an end colour with zero alpha, so
    /// a sparkle fades out while it shrinks from the given size to 0.04.
    /// </summary>
    private static ParticleEmitter Sparkles(Node n, Color start, Color end, float size, float rate)
    {
        var pe = n.AddComponent<ParticleEmitter>();
        pe.Sprite = Scenes.Build.Sprite("UI/Sparkle");
        pe.SortingLayer = "TOOL";
        pe.Rate = rate;
        pe.Burst = 6;
        pe.SizeStart = size; pe.SizeEnd = 0.04f;
        pe.ColorStart = start; pe.ColorEnd = end;
        pe.SpeedMin = 0.3f; pe.SpeedMax = 1.4f;
        pe.LifeMin = 0.3f; pe.LifeMax = 0.65f;
        return pe;
    }
}

/// <summary>Animations of the HUD.</summary>
public static class HudAnimations
{
    /// <summary>
    /// Both triggers work from any state. TaskCompleted swells to 1.18 and returns to Idle by
    /// itself, while AllTasksCompleted has no way back: it settles at 1.1, so the counter stays
    /// slightly enlarged until another trigger comes.
    /// </summary>
    public static readonly AnimatorController TaskCounter = new AnimatorController()
        .State(new AnimClip("Idle", 0.1f, loop: true).Add("", AnimProperty.Scale, Keyframe.At(0, 1, 1)), isDefault: true)
        .State(new AnimClip("TaskCompleted", 0.35f).Add("", AnimProperty.Scale,
            Keyframe.At(0, 1, 1), Keyframe.At(0.12f, 1.18f, 1.18f, Ease.Out), Keyframe.At(0.35f, 1, 1)))
        .State(new AnimClip("AllTasksCompleted", 0.9f).Add("", AnimProperty.Scale,
            Keyframe.At(0, 1, 1), Keyframe.At(0.18f, 1.35f, 1.35f, Ease.Out), Keyframe.At(0.4f, 0.95f, 0.95f),
            Keyframe.At(0.6f, 1.2f, 1.2f), Keyframe.At(0.9f, 1.1f, 1.1f)))
        .OnTrigger("*", "TaskCompleted", "tTaskCompleted")
        .OnTrigger("*", "AllTasksCompleted", "tAllTasksCompleted")
        .AtEnd("TaskCompleted", "Idle");

    /// <summary>
    /// Runs in a ring: Hidden, Show, Shown, Hide and back to Hidden, with triggers starting the
    /// moves and AtEnd closing them. Show stretches the panel's height from 0.2 past full size to
    /// 1.06, then to 1. In Hide the Active key uses a step, so the panel stays on until 0.18 s,
    /// when the shrinking is done.
    /// </summary>
    public static readonly AnimatorController OptionsMenu = new AnimatorController()
        .State(new AnimClip("Hidden", 0.1f, loop: true).Add("Panel", AnimProperty.Active, Keyframe.At(0, 0)), isDefault: true)
        .State(new AnimClip("Show", 0.25f)
            .Add("Panel", AnimProperty.Active, Keyframe.At(0, 1))
            .Add("Panel", AnimProperty.Scale, Keyframe.At(0, 1, 0.2f), Keyframe.At(0.16f, 1, 1.06f, Ease.Out), Keyframe.At(0.25f, 1, 1)))
        .State(new AnimClip("Shown", 0.1f, loop: true).Add("Panel", AnimProperty.Active, Keyframe.At(0, 1)))
        .State(new AnimClip("Hide", 0.18f)
            .Add("Panel", AnimProperty.Scale, Keyframe.At(0, 1, 1), Keyframe.At(0.18f, 1, 0.2f, Ease.In))
            .Add("Panel", AnimProperty.Active, Keyframe.At(0, 1), Keyframe.At(0.18f, 0, Ease.Step)))
        .OnTrigger("*", "Show", "tShow")
        .OnTrigger("*", "Hide", "tHide")
        .AtEnd("Show", "Shown")
        .AtEnd("Hide", "Hidden");

    /// <summary>
    /// Static fields are set in the order they are written, so Ink and Alarm must stay above
    /// TimerBlink. Below it, ToV would read colours that had not been set yet.
    /// </summary>
    private static readonly Color Ink = Color.Hex("#5b4033");
    private static readonly Color Alarm = Color.Hex("#e0533f");

    /// <summary>
    /// Driven by the bool bTimerBlink, so the blinking lasts as long as the value is true. Blink
    /// ends on the same colour and scale it starts with, which lets the one-second loop repeat
    /// without a jump. Normal sets both again, so leaving halfway through a blink does not strand
    /// the text red or enlarged.
    /// </summary>
    public static readonly AnimatorController TimerBlink = new AnimatorController()
        .State(new AnimClip("Normal", 0.1f, loop: true)
            .Add("", AnimProperty.Color, new Keyframe(0, ToV(Ink)))
            .Add("", AnimProperty.Scale, Keyframe.At(0, 1, 1)), isDefault: true)
        .State(new AnimClip("Blink", 1f, loop: true)
            .Add("", AnimProperty.Color, new Keyframe(0, ToV(Alarm)), new Keyframe(0.5f, ToV(Ink)), new Keyframe(1f, ToV(Alarm)))
            .Add("", AnimProperty.Scale, Keyframe.At(0, 1.15f, 1.15f), Keyframe.At(0.5f, 1, 1), Keyframe.At(1f, 1.15f, 1.15f)))
        .OnBool("Normal", "Blink", "bTimerBlink", true)
        .OnBool("Blink", "Normal", "bTimerBlink", false);

    /// <summary>
    /// Keyframes carry a Vector4, so red, green, blue and alpha go into X, Y, Z and W in that
    /// order.
    /// </summary>
    private static Vector4 ToV(Color c) => new(c.R, c.G, c.B, c.A);
}
