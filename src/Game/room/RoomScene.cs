/*
 * Builds one room from its data and takes it from the opening pause to its result. Awake scales
 * the pictures; Start resets the shared state, removes the other rooms' nodes, then makes the
 * tools and after them the items, which are matched against the tools. Items report back through
 * the named call TaskCompleted, and the last task starts End, which rates the room, records it and
 * opens a pop-up. The flags and GameData's counts are static and outlive a scene load, so Start
 * sets them afresh; selectedRoom carries over and names the room to build.
 */
using System.Collections;
using System.Numerics;
using TidyRooms.Ads;
using TidyRooms.Audio;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.Physics;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Room;

/// <summary>
/// Controller of the room scene: fits and resets the room, creates its tools and one item per
/// table entry with its hint image, and counts the tasks as they are done.
/// </summary>
public sealed partial class RoomScene : Component
{
    public const string SceneName = "Room";

    /// <summary>The named call an item sends when its task is done; the operation itself is private.</summary>
    public const string TaskCompletedCall = nameof(TaskCompleted);
    /// <summary>The named call the level timer sends when the countdown runs out.</summary>
    public const string OutOfTimeCall = nameof(OutOfTime);

    // Shared room flags.
    public static int selectedRoom = 1;
    /// <summary>
    /// While true the room stands still: RoomRecord counts no seconds and the options menu does not
    /// count down. It starts true and WaitStart clears it.
    /// </summary>
    public static bool bPause = true;
    public static bool bTaskAnim;
    public static bool bMoreOptionsMenu;
    /// <summary>
    /// Number of items for the tool in each slot, counted by CreateItems. Start puts a new array
    /// here for each room, so a kept reference goes stale.
    /// </summary>
    public static int[] ToolActionsLeft = new int[3];
    static RoomScene() => RunStatics.Register(ResetForTests);
    internal static void ResetForTests() { selectedRoom = 1; bPause = true; bTaskAnim = false; bMoreOptionsMenu = false; ToolActionsLeft = new int[3]; }

    // Set in the scene.
    public Node? PopUpCrossPromotion, PopUpPause, PopUpLevelCompleted, PopUpLevelFailed,
        PopUpWatchVideoForTime, PopUpVideoNotAvailable, PopUpWIN;
    public MenuManager? menuManager;
    public Sprite? SoundOn, SoundOff;
    public UIImage? BtnSoundIcon, BtnMenuBG;
    public Animator? animMoreOptionsMenu;
    /// <summary>
    /// BlocksRaycasts decides whether the pointer gets through and Alpha only how the layer looks;
    /// Block and the hint fades change the first alone.
    /// </summary>
    public UIGroup? BlockAll;
    public UIGroup? HintBg;
    public UIImage? LevelBg;
    public Animator? animTasks;
    public UILabel? txtAllTasks, txtCompletedTasks, txtHintsLeft;
    public UIImage? imgHintsLeft;
    public Sprite? imgHintsLeftOff;
    /// <summary>
    /// Indexed by the number of hints left; entry 0 is the button's picture when none remain.
    /// </summary>
    public Sprite[] hintsLeft = [];
    public UIButton? btnHintsLeft;
    /// <summary>The pause button, which the pause key stands for.</summary>
    public UIButton? btnPause;
    public ParticlesController? psController;
    // Handed over by the scene's builder, which made them; the names stay on the nodes.
    public Glow? glow;
    public Node? TopLeftBorder;
    public Node? ActiveTool;
    public Node[] ToolSlots = [];
    public SettingsScreen? Settings;

    // Working state.
    public readonly List<SpriteRenderer> HintSprites = [];
    /// <summary>
    /// Slot order matches ToolTemplates, ToolSlots and ToolActionsLeft, so one index reads all
    /// four.
    /// </summary>
    public ToolType[] tools = [ToolType.none, ToolType.none, ToolType.none];
    public int videoBonusHints;
    /// <summary>
    /// Counts the offers of extra time opened by OutOfTime. Above zero it stops a second offer, and
    /// End takes it as the sign that the extra minute was used.
    /// </summary>
    public int videoBonusTime;
    public bool bHintActivated;
    public bool bVideoBonusHintActivated;
    public string menuWatchVideoName = "";

    /// <summary>Random source for start anchors; tests seed it.</summary>
    public static Random Random { get; set; } = new();

    /// <summary>The node every room named call goes to.</summary>
    public static Node? MainCameraNode => Runtime.Current.FindWithTag("MainCamera");

    protected override void Awake()
    {
        // Screen fit: a wider or narrower screen than 16:9 zooms the room a little.
        float aspect = (float)Rt.ScreenWidth / Rt.ScreenHeight;
        // At 16:9 this is 1, at 4:3 about 0.969 (0.4444 times -0.07 added to 1) and at 2:1 about
        // 1.016. The float cast above matters, as whole-number division would drop the fraction.
        float s = 1f + (1.7777778f - aspect) * -0.07f;
        var scale = new Vector3(s, s, s);
        // Scaling the parent takes along whatever else hangs beside the room picture. The hint
        // overlay gets the same scale, so the two pictures stay aligned.
        if (LevelBg?.Node.Parent is { } bgParent) bgParent.LocalScale = scale;
        if (HintBg != null) HintBg.Node.LocalScale = scale;
        bTaskAnim = false;
    }

    protected override void Start()
    {
        GameData.bWatchVideoReady = false;
        Rt.MultiTouchEnabled = false;
        SoundManager.Instance?.PlayMusicFor(menus: false);
        SoundManager.Instance?.PlayAmbienceFor(selectedRoom);
        SoundButton.Show(BtnSoundIcon, SoundOn, SoundOff);
        bMoreOptionsMenu = false;
        GameData.Init();
        // The tutorial's anchors are in the first room only.
        Tutorial.bTutorial = (GameData.TutorialShown == 0 || GameData.TestTutorial) && selectedRoom == 1;
        if (GetComponent<Tutorial>() is { } tutorial)
        {
            if (Tutorial.bTutorial) tutorial.Enabled = true;
            else tutorial.DestroyTut();
        }
        // Stays on while the hints are built; FadeOutHint2 at the end of CreateItems turns it off.
        HintBg?.Node.SetActive(true);
        ToolActionsLeft = new int[3];

        GameData.CurrentLevel = selectedRoom;
        GameData.TotalTasks = 0;
        GameData.CompletedTasks = 0;
        bPause = true;
        StartRoutine(nameof(WaitStart));
        GameData.SetNewLevel();
        TaskTally.BeginRoom();

        if (txtCompletedTasks != null) txtCompletedTasks.Text = "0";
        if (imgHintsLeft != null && GameData.HintsLeft < hintsLeft.Length) imgHintsLeft.Sprite = hintsLeft[GameData.HintsLeft];
        if (txtHintsLeft != null) txtHintsLeft.Text = GameData.HintsLeft.ToString();

        int n = selectedRoom;
        var info = RoomCatalogue.Get(n);
        var bg = Rt.Resources.LoadSprite("BGCompressed/Room" + n);
        var hintImage = HintBg?.Node.FindChildRequired("BG")?.GetComponent<UIImage>();
        if (hintImage != null) { hintImage.Sprite = bg; hintImage.Enabled = true; }
        if (LevelBg != null) LevelBg.Sprite = bg;

        KeepOnly(HintBg?.Node, "Room" + n);
        KeepOnly(LevelBg?.Node.Parent, "Room" + n);

        // A room missing from the catalogue keeps the scene's positions. Otherwise the room and
        // hint pictures shift by the same offset, so they still lie over each other.
        if (info != null)
        {
            var offset = new Vector2(0, info.BackgroundOffset);
            if (LevelBg?.Node.GetComponent<RectTransform>() is { } r1) r1.AnchoredPosition = offset;
            if (hintImage?.Node.GetComponent<RectTransform>() is { } r2) r2.AnchoredPosition = offset;
        }

        // Empties the anchors so they hold just what CreateItems puts there. The children are
        // copied to an array first because destroying them may change the list being walked.
        foreach (var anchor in Rt.FindAllWithTag("ANCHOR"))
            foreach (var child in anchor.Children.ToArray())
                Rt.Destroy(child);

        CheckHandedOver();
        // Must come before CreateItems, which compares each tool item's TOOL with the tools array
        // filled here.
        CreateTools();
        CreateItems();
    }

    // The builder hands these over; a room built without one is a wiring fault, said at the start.
    private void CheckHandedOver()
    {
        if (glow == null) Log.Warn("The room was given no glow (GLOW)");
        if (TopLeftBorder == null) Log.Warn("The room was given no drag limit (TopLeftBorder)");
        if (ActiveTool == null) Log.Warn("The room was given no node for a dragged tool (ActiveTool)");
        if (BlockAll == null) Log.Warn("The room was given no blocker (ForegroundBlockAll)");
        if (ToolSlots.Length < ToolTemplates.Length) Log.Warn($"The room was given {ToolSlots.Length} tool slots, not {ToolTemplates.Length}");
    }

    private void KeepOnly(Node? parent, string roomName)
    {
        if (parent == null) return;
        // Walks backwards so that a removed child cannot shift the ones still to be visited.
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i);
            if (child.Name != roomName && child.Name != "BG") Rt.Destroy(child);
            else child.SetActive(true);
        }
    }

    private IEnumerator WaitStart()
    {
        yield return new WaitForSeconds(2f);
        bPause = false;
        Log.Line($"Room {selectedRoom} started");
    }

    /// <summary>
    /// The position is the slot: entry 0 becomes ToolNo 1, and its items get the layer
    /// "Tool1Interact".
    /// </summary>
    private static readonly string[] ToolTemplates = ["Prefabs/Tools/Duster", "Prefabs/Tools/Brush", "Prefabs/Tools/Sponge"];

    public void CreateTools()
    {
        tools = CleaningTool.ReturnRoomTools(selectedRoom);
        for (int slot = 0; slot < 3; slot++)
        {
            var holder = slot < ToolSlots.Length ? ToolSlots[slot] : null;
            var tool = Rt.Resources.Instantiate(ToolTemplates[slot]);
            if (tool == null) continue;
            if (holder != null) tool.SetParent(holder, true);
            tool.LocalScale = Vector3.One;
            if (tool.GetComponent<CleaningTool>() is { } ct)
            {
                ct.ToolNo = slot + 1;
                ct.ActiveToolParent = ActiveTool;
            }
        }
    }

    /// <summary>
    /// An entry without a template is skipped and not counted, while one without a start anchor is
    /// still made and counted, with only a warning.
    /// </summary>
    public void CreateItems()
    {
        HintSprites.Clear();
        var border = TopLeftBorder;
        if (border != null)
        {
            // These drag limits are static on Item and so shared by all items; without a border
            // node the earlier values stay.
            Item.TopBorder = border.Position.Y;
            Item.LeftBorder = border.Position.X;
        }

        int n = selectedRoom;
        string roomPath = "ImageBG/Room" + n + "/";
        string hintPath = "HelpImageBG/Room" + n + "/";
        var room = Rt.Find("ImageBG/Room" + n);
        var hints = Rt.Find("HelpImageBG/Room" + n);
        ItemsData.Init(n);
        foreach (var (key, data) in ItemsData.ActiveRoom)
        {
            string baseName = ItemsData.BaseName(key);
            Log.Line(baseName);

            // A task without its item could never be done, and the room never finished.
            var node = Rt.Resources.Instantiate($"Items/Room{n}/{baseName}");
            if (node == null)
            {
                Log.Warn($"No template Items/Room{n}/{baseName}: task {key} left out");
                continue;
            }
            GameData.TotalTasks++;

            // "a;b;c" gives three names and Next picks index 0, 1 or 2, as its upper bound is
            // excluded. The chosen name is kept for the hint, which may belong at the same start.
            var starts = data.START_POS_ANCHORS.Split(';');
            string startName = starts[Random.Next(0, starts.Length)];
            var anchor = AnchorIn(room, roomPath, startName);
            if (anchor != null) node.SetParent(anchor, true);
            else Log.Warn($"Missing anchor {roomPath}{startName} for {key}");

            // The anchor's own scale is cleared so that it does not multiply the item's SCALE.
            if (anchor != null) anchor.LocalScale = Vector3.One;
            node.LocalPosition = Vector3.Zero;
            node.LocalScale = new Vector3(data.SCALE.X, data.SCALE.Y, 1);
            node.Rotate(data.START_ROT);
            MessLook.Dress(node, n, key, data.START_ROT);

            var item = node.GetComponent<Item>();
            if (item != null)
            {
                item.glow = glow;
                item.itemActionType = data.ACTION;
                item.startRotation = data.START_ROT;
                item.endRotation = data.ResolvedEndRotation;
                item.endScaleFactor = data.END_SCALE_FACTOR;
                item.itemHolder = data.ITEM_HOLDER;
                item.destroyWithItemHolder = data.DESTROY_WITH_I_H;
                item.DepnedentItemsList = data.ITEMS_LIST;
                // Read only after the node has been put on its anchor, so it is the place in the
                // room and not the template's.
                item.StartPosition = node.Position;
            }
            node.Name = baseName;

            var kind = ItemAction.Of(data.ACTION);
            if (item != null && kind.UsesEndAnchor)
            {
                item.EndPosition = AnchorIn(room, roomPath, data.END_POS_ANCHOR);
                if (item.EndPosition == null) Log.Warn($"Missing anchor {roomPath}{data.END_POS_ANCHOR} for {key}");
                if (data.END_POS_ANCHOR2.Length > 0)
                {
                    // Kept by index: the n-th anchor goes with the n-th alternative template.
                    var alts = new List<Node?>();
                    foreach (var part in Item.SplitDropEmpty(data.END_POS_ANCHOR2))
                    {
                        var alt = AnchorIn(room, roomPath, part);
                        if (alt == null) Log.Warn($"Missing anchor {roomPath}{part} for {key}");
                        alts.Add(alt);
                    }
                    item.alternativeEndPositions = alts.ToArray();
                }
                item.alternativePrefabsName = data.PREFAB2;
            }

            if (kind.Input == ItemInput.Tool)
            {
                // If slot 1 holds the item's tool, the layer becomes "Tool2Interact" and
                // ToolActionsLeft[1] goes up by one: layer names count from 1, the arrays from 0.
                for (int slot = 0; slot < 3; slot++)
                {
                    if (tools[slot] != data.TOOL) continue;
                    node.Layer = "Tool" + (slot + 1) + "Interact";
                    ToolActionsLeft[slot]++;
                }
                // Moves the anchor after StartPosition was read, so StartPosition does not include
                // this shift.
                if (anchor != null) anchor.Position += new Vector3(0, 0, 0.1f);
            }

            // A start-anchor hint uses the randomly chosen start, so the picture matches where
            // this run put the item; other hints use the end anchor.
            if (kind.WantsHint(data))
                CreateHint(n, key, data, baseName, kind.Hint == HintPlace.StartAnchor ? startName : data.END_POS_ANCHOR, hints, hintPath);
        }

        FadeOutHint2();
        if (txtAllTasks != null) txtAllTasks.Text = GameData.TotalTasks.ToString();
        if (txtCompletedTasks != null) txtCompletedTasks.Text = "0";
    }

    /// <summary>
    /// What <c>Rt.Find(path + name)</c> finds, <paramref name="group"/> being the node at
    /// <paramref name="path"/>: its first live child of that name. Each search of the whole scene
    /// walked every room's anchors, twice per thing, a few milliseconds of every room's load.
    /// </summary>
    private Node? AnchorIn(Node? group, string path, string name)
    {
        // With no group, an empty name or a path like "A/B", comparing the children's names cannot
        // answer, so the full search is used.
        if (group == null || name.Length == 0 || name.Contains('/')) return Rt.Find(path + name);
        for (int i = 0; i < group.ChildCount; i++)
        {
            var c = group.GetChild(i);
            if (c.Name == name && c.ActiveSelf && !c.IsDestroyed) return c;
        }
        return null;
    }

    /// <summary>
    /// Puts a lifeless copy of the item's tidy look on the hint overlay. A missing template just
    /// means no hint picture: the item and its task remain.
    /// </summary>
    private void CreateHint(int room, string key, ItemData data, string baseName, string anchorName, Node? hints, string hintPath)
    {
        string hintName = ItemsData.BTemplateName(baseName);
        var hint = Rt.Resources.Instantiate($"Items/Room{room}/{hintName}");
        if (hint == null) return;
        // A thing that keeps its drawing when placed shows its own twin's look at its place.
        if (hintName == baseName && MessLook.TwinPath(room, key, Rt.Resources.Exists) is { } twin && hint.GetComponent<SpriteRenderer>() is { } look)
            look.Sprite = Rt.Resources.LoadSprite(twin);
        hint.Name = "HLP_" + hintName;
        var anchor = AnchorIn(hints, hintPath, anchorName);
        if (anchor != null)
        {
            hint.SetParent(anchor, true);
            anchor.LocalScale = Vector3.One;
        }
        else Log.Warn($"Missing hint anchor {hintPath}{anchorName}");
        // The factor applies on top of SCALE: a SCALE of 2 with a factor of 0.5 draws the hint at
        // 1.
        float f = data.END_SCALE_FACTOR;
        hint.LocalPosition = Vector3.Zero;
        hint.LocalScale = new Vector3(data.SCALE.X * f, data.SCALE.Y * f, f);
        hint.Rotate(data.ResolvedEndRotation);

        // Being listed in HintSprites is what lets the fades show and hide this picture; a
        // renderer left out would keep its own colour.
        if (hint.GetComponent<SpriteRenderer>() is { } sr)
        {
            sr.SortingLayer = "HINT";
            HintSprites.Add(sr);
        }
        // This one template also draws through its first child, so the child needs the same layer
        // and list entry.
        if (hint.Name == "HLP_Chandelier" && hint.ChildCount > 0 && hint.GetChild(0).Name == "Chandelier")
        {
            Log.Line("SP SL");
            if (hint.GetChild(0).GetComponent<SpriteRenderer>() is { } csr)
            {
                csr.SortingLayer = "HINT";
                HintSprites.Add(csr);
            }
        }
        // With its collider and Item switched off, the copy cannot be hit or act as a thing to
        // tidy.
        if (hint.GetComponent<Collider2D>() is { } col) col.Enabled = false;
        if (hint.GetComponent<Item>() is { } it) it.Enabled = false;
    }

    /// <summary>Makes every hint image transparent white and hides the hint overlay.</summary>
    public void FadeOutHint2()
    {
        foreach (var sr in HintSprites) sr.Color = new Color(1, 1, 1, 0);
        if (HintBg != null) HintBg.Alpha = 0f;
        HintBg?.Node.SetActive(false);
    }

    // ---- task progress ---------------------------------------------------------------------

    private void TaskCompleted(Vector3 itemPos)
    {
        // The count goes up only further down, hence the + 1: with 4 of 5 done, this call is for
        // the last task.
        SoundManager.Instance?.Play_TaskCompleted(lastTask: GameData.CompletedTasks + 1 >= GameData.TotalTasks);
        if (psController != null && animTasks != null) psController.ShootPS(itemPos, animTasks.Node.Position);
        GameData.CompletedTasks++;
        AdsManager.instance?.ShowInterstitialEveryTask();
        if (GameData.CompletedTasks < GameData.TotalTasks)
        {
            animTasks?.SetTrigger("tTaskCompleted");
        }
        else
        {
            GameData.CompletedTasks = GameData.TotalTasks;
            // Set before End waits, so no more seconds are recorded while the room finishes.
            bPause = true;
            animTasks?.SetTrigger("tAllTasksCompleted");
            StartRoutine(nameof(End));
        }
        if (txtCompletedTasks != null) txtCompletedTasks.Text = GameData.CompletedTasks.ToString();
        Log.Line($"Tasks done: {GameData.CompletedTasks}/{GameData.TotalTasks}");
    }

    private IEnumerator End()
    {
        SendMessage(nameof(GameTimer.StopTimer));
        yield return new WaitForSeconds(1f);
        // Finishing at all after the clock ran out means the extra minute of a video was used.
        Feel.StarRating.Record(GameData.CurrentLevel, GameData.TimeLeft, inExtraMinute: videoBonusTime > 0);
        var pair = GetComponent<Feel.BeforeAfter>();
        // Needs StarRating.Record to have run, since it passes on Last. The before and after
        // pictures are null when the room has no BeforeAfter.
        Album.RoomTidied(RoomRecord.Result(GameData.CurrentLevel, Feel.StarRating.Last, videoBonusTime > 0), pair?.Before, pair?.After, Rt.SceneCapture);
        // The last room has nothing to unlock and shows PopUpWIN; any other calls UnlockLevel even
        // if its pop-up is missing.
        if (!RoomCatalogue.IsLast(GameData.CurrentLevel))
        {
            if (PopUpLevelCompleted != null) menuManager?.ShowPopUpMenu(PopUpLevelCompleted);
            GameData.UnlockLevel();
        }
        else if (PopUpWIN != null)
        {
            menuManager?.ShowPopUpMenu(PopUpWIN);
        }
        SoundManager.Instance?.Play_LevelCleared();
    }

    public void btnNextLevelClick()
    {
        AdsManager.instance?.ShowInterstitial();
        SoundManager.Instance?.Play_ButtonClick();
        // Start copies selectedRoom into CurrentLevel, so both must change: from room 3 they
        // become 4 before the scene loads.
        GameData.CurrentLevel++;
        selectedRoom = GameData.CurrentLevel;
        if (BlockAll != null) BlockAll.BlocksRaycasts = true;
        Rt.LoadScene(SceneName);
    }

    public void btnReplayClick()
    {
        SendMessage(nameof(GameTimer.StopTimer));
        SoundManager.Instance?.Play_ButtonClick();
        if (BlockAll != null) BlockAll.BlocksRaycasts = true;
        // selectedRoom is unchanged, so the same scene builds the same room again and Start clears
        // its counts.
        Rt.LoadScene(SceneName);
    }

    public void btnHomeClick()
    {
        AdsManager.instance?.ShowInterstitial();
        SendMessage(nameof(GameTimer.StopTimer));
        SoundManager.Instance?.Play_ButtonClick();
        if (BlockAll != null) BlockAll.BlocksRaycasts = true;
        Rt.LoadScene("Map");
    }
}
