/*
 * Builds a swipeable row of four illustrated help cards with arrow buttons and page dots. Build
 * makes a masked viewport one card wide, fills its content through Page, then adds the
 * ScrollRectSnapController that the arrows call. Page draws the frame and texts and leaves the
 * picture to one of the art methods, which compose it from sprites through Art and Arrow. Control
 * reaches the dots by polling: PageDots compares the controller's current card with the last one
 * it showed and repaints on a change.
 */
using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.Ui;
using TidyRooms.Util;

namespace TidyRooms.Scenes;

/// <summary>
/// A "how to play" carousel: four cards, one on screen at a time, swiped or stepped with the two
/// arrow buttons, and a row of dots telling which card shows. Fits a 640 × 340 area.
/// </summary>
public static class HowToPlay
{
    /// <summary>
    /// The card takes the middle 460 pixels, leaving 90 on each side for the arrow buttons.
    /// </summary>
    public static readonly Vector2 Size = new(640, 340);
    public static readonly Vector2 CardSize = new(460, 280);
    /// <summary>
    /// With the card's width this makes a step of 500 pixels from one card to the next.
    /// </summary>
    public const float CardSpacing = 40f;
    /// <summary>
    /// Sets the number of dots only. Adding a card also needs another Page call in Build and a new
    /// starting offset for the dots, whose -45 centres exactly four.
    /// </summary>
    public const int PageCount = 4;

    private static readonly Color Faded = Color.White.WithAlpha(0.35f);

    /// <summary>
    /// Returns the root, centred in the parent. The carousel component must be on the content node,
    /// because the arrow buttons are bound to that node by method name.
    /// </summary>
    public static Node Build(Node parent, Runtime rt)
    {
        var root = Scenes.Build.Rect(parent, "HowToPlay", Vector2.Zero, Size);

        // Exactly one card in size, so the mask hides the neighbours. Raised by 18, it spans y
        // -122 to 158 and leaves the strip beneath free for the dots.
        var viewport = Scenes.Build.Rect(root, "Viewport", new Vector2(0, 18), CardSize);
        var hit = viewport.AddComponent<UIImage>();
        hit.Color = Color.Clear; // not drawn; catches swipes between the cards
        hit.RaycastTarget = true;
        // The image still defines the mask's area although it is not shown.
        viewport.AddComponent<UIMask>().ShowMaskGraphic = false;
        var scroll = viewport.AddComponent<ScrollView>();

        var content = Scenes.Build.Rect(viewport, "Content", Vector2.Zero, CardSize);
        // Rect has already given the node its RectTransform, so this lookup finds one.
        scroll.Content = content.GetComponent<RectTransform>();
        var grid = content.AddComponent<GridLayout>();
        grid.CellSize = CardSize;
        grid.Spacing = new Vector2(CardSpacing, 0);

        // The order of these calls is the order of the cards, and the dots rely on it: the first
        // dot stands for the first card.
        Page(content, rt, 1, "Help.CleanTitle", "Help.Clean", CleaningArt);
        Page(content, rt, 2, "Help.PutAwayTitle", "Help.PutAway", DraggingArt);
        Page(content, rt, 3, "Help.TapTitle", "Help.Tap", TappingArt);
        Page(content, rt, 4, "Help.BinTitle", "Help.Bin", BinAndHintArt);

        var snap = content.AddComponent<ScrollRectSnapController>();
        snap.horizontalList = true;
        snap.focusedElementScale = 1f;
        snap.unfocusedElementsScale = 0.85f;
        snap.lerpingSpeed = 0.2f;

        var back = Scenes.Build.Button(root, "btnBackward", new Vector2(-284, 18), new Vector2(76, 76), "UI/RoundBlue", "UI/IconArrow",
            content, nameof(ScrollRectSnapController.BackwardButtonPressed));
        // Button creates the "Icon" child only when it is given an icon, as it is here, so the
        // lookup succeeds. Flipping that child alone leaves the round background as it is.
        back.Node.FindChild("Icon")!.LocalScale = new Vector3(-1, 1, 1); // the forward arrow, mirrored
        var forward = Scenes.Build.Button(root, "btnForward", new Vector2(284, 18), new Vector2(76, 76), "UI/RoundBlue", "UI/IconArrow",
            content, nameof(ScrollRectSnapController.ForwardButtonPressed));
        snap.backwardButton = back.Node;
        snap.forwardButton = forward.Node;

        var dots = Scenes.Build.Rect(root, "Dots", new Vector2(0, -150), new Vector2(PageCount * 30, 20));
        var pageDots = dots.AddComponent<PageDots>();
        pageDots.carousel = snap;
        pageDots.onSprite = rt.Resources.LoadSprite("UI/HintBadge2");
        pageDots.offSprite = rt.Resources.LoadSprite("UI/HintBadge0");
        // Dots sit at -45, -15, 15 and 45, centred in the 120 pixel row. Their order in the list
        // must match the card indices, since PageDots compares the two.
        for (int i = 0; i < PageCount; i++)
        {
            // All dots start with the unlit sprite; the first update of PageDots lights the right
            // one.
            var dot = Art(dots, rt, "Dot" + (i + 1), "UI/HintBadge0", new Vector2(-45 + i * 30, 0), new Vector2(18, 18));
            pageDots.dots.Add(dot);
        }
        return root;
    }

    /// <summary>
    /// Title and caption are catalogue keys, not finished text. The art callback receives an area
    /// of 420 × 130 whose origin is its centre, so pictures should keep within about 210 across and
    /// 65 up or down.
    /// </summary>
    private static void Page(Node content, Runtime rt, int number, string title, string caption, Action<Node, Runtime> art)
    {
        var card = Scenes.Build.Rect(content, "Page" + number, Vector2.Zero, CardSize);
        var bg = card.AddComponent<UIImage>();
        bg.Sprite = rt.Resources.LoadSprite("UI/Panel");
        bg.Fill = ImageFill.Sliced;
        // Lets a swipe that begins on the card be caught by it; the art above it lets the pointer
        // through.
        bg.RaycastTarget = true;
        Scenes.Build.Label(card, "Title", Say.Text(title), new Vector2(0, 108), new Vector2(420, 40), 28, Scenes.Build.Ink);
        var artArea = Scenes.Build.Rect(card, "Art", new Vector2(0, 18), new Vector2(420, 130));
        art(artArea, rt);
        var text = Scenes.Build.Label(card, "Caption", Say.Text(caption), new Vector2(0, -90), new Vector2(424, 64), 20, Scenes.Build.Ink, bold: false);
        text.Wrap = true;
    }

    /// <summary>
    /// Keeps the sprite's proportions inside the given size and ignores the pointer. The image is
    /// returned so that callers can tint it or hang further art on its node, as the hint button
    /// does.
    /// </summary>
    private static UIImage Art(Node parent, Runtime rt, string name, string sprite, Vector2 pos, Vector2 size, float rotation = 0)
    {
        var n = Scenes.Build.Rect(parent, name, pos, size);
        n.LocalRotation = rotation;
        var img = n.AddComponent<UIImage>();
        img.Sprite = rt.Resources.LoadSprite(sprite);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>Each tool over the mess it cleans.</summary>
    private static void CleaningArt(Node area, Runtime rt)
    {
        (string mess, string tool)[] pairs = [("Cobweb", "Duster"), ("Dirt", "Brush"), ("Stain", "Sponge")];
        for (int i = 0; i < pairs.Length; i++)
        {
            // Three columns centred at -136, 0 and 136. In each, the mess sits low and slightly
            // left, and the tool is 44 pixels higher, shifted right and tilted.
            float x = -136 + i * 136;
            Art(area, rt, pairs[i].mess, "Items/Common/" + pairs[i].mess, new Vector2(x - 10, -18), new Vector2(96, 84));
            Art(area, rt, pairs[i].tool, "Prefabs/Tools/" + pairs[i].tool, new Vector2(x + 26, 26), new Vector2(74, 74), -20);
        }
    }

    /// <summary>A hand carries the teddy bear to its faded place on the shelf.</summary>
    private static void DraggingArt(Node area, Runtime rt)
    {
        Art(area, rt, "TeddyBear", "Items/Common/TeddyBear", new Vector2(-130, 4), new Vector2(100, 100), 14);
        Art(area, rt, "Hand", "UI/Hand", new Vector2(-96, -34), new Vector2(60, 60), 20);
        Arrow(area, rt, new Vector2(0, 0));
        Art(area, rt, "Place", "UI/Slot", new Vector2(130, 0), new Vector2(120, 120));
        // The same picture as the carried bear, faded and centred on the slot; at 92 against 120
        // it leaves the slot's rim visible.
        Art(area, rt, "Goal", "Items/Common/TeddyBear", new Vector2(130, 0), new Vector2(92, 92)).Color = Faded;
        Art(area, rt, "Check", "UI/IconCheck", new Vector2(178, 46), new Vector2(42, 42));
    }

    /// <summary>A crooked candle tapped straight, and a door closed over what was put inside.</summary>
    private static void TappingArt(Node area, Runtime rt)
    {
        Art(area, rt, "Crooked", "Items/Common/CandleWhite", new Vector2(-165, 0), new Vector2(70, 110), -28);
        Art(area, rt, "Hand", "UI/Hand", new Vector2(-138, -38), new Vector2(54, 54), 20);
        // At 0.7 the arrow measures 33.6 pixels instead of 48, so two before-and-after scenes fit
        // side by side.
        Arrow(area, rt, new Vector2(-92, 0), 0.7f);
        Art(area, rt, "Straight", "Items/Common/CandleWhite", new Vector2(-34, 0), new Vector2(70, 110));
        Art(area, rt, "Sweater", "Items/Common/Sweater", new Vector2(42, -8), new Vector2(58, 58));
        // Given its own name because the area already holds a child called "Arrow".
        Arrow(area, rt, new Vector2(92, 0), 0.7f, "ArrowIn");
        Art(area, rt, "Door", "UI/IconExit", new Vector2(150, 4), new Vector2(96, 96));
        Art(area, rt, "DoorHand", "UI/Hand", new Vector2(170, -38), new Vector2(54, 54), 20);
    }

    /// <summary>Rubbish into the bin, and the hint button with its hints left.</summary>
    private static void BinAndHintArt(Node area, Runtime rt)
    {
        Art(area, rt, "Paper", "Items/Common/CrumpledPaper", new Vector2(-160, 24), new Vector2(56, 56));
        Art(area, rt, "Banana", "Items/Common/BananaBad", new Vector2(-152, -30), new Vector2(64, 50), -12);
        Arrow(area, rt, new Vector2(-98, 0), 0.7f);
        Art(area, rt, "Bin", "UI/Trash", new Vector2(-32, 0), new Vector2(96, 112));
        Art(area, rt, "Divider", "UI/Sparkle", new Vector2(48, 30), new Vector2(28, 28));
        var button = Art(area, rt, "HintButton", "UI/RoundGreen", new Vector2(128, 0), new Vector2(100, 100));
        Art(button.Node, rt, "Icon", "UI/IconHint", new Vector2(0, 4), new Vector2(62, 62));
        // Placed from the button's centre, so (38, 38) puts it at the upper right and it moves
        // along with the button.
        var badge = Art(button.Node, rt, "Badge", "UI/HintBadge3", new Vector2(38, 38), new Vector2(38, 38));
        // A fixed sample figure, chosen to agree with the badge sprite; it does not follow the
        // player's hints.
        var count = Scenes.Build.Label(badge.Node, "Count", Say.Figure(3), new Vector2(0, 2), new Vector2(38, 38), 22, Scenes.Build.Ink);
        count.ShadowColor = Color.White.WithAlpha(0.45f);
    }

    private static void Arrow(Node area, Runtime rt, Vector2 pos, float scale = 1f, string name = "Arrow") =>
        Art(area, rt, name, "UI/IconArrow", pos, new Vector2(48, 48) * scale);
}

/// <summary>Lights the dot of the card the carousel shows.</summary>
public sealed class PageDots : Component
{
    /// <summary>
    /// While this is null, Update returns at once and the dots keep their starting look.
    /// </summary>
    public ScrollRectSnapController? carousel;
    public List<UIImage> dots = [];
    public Sprite? onSprite;
    public Sprite? offSprite;

    /// <summary>
    /// No card has index -1, so the first update always differs from it and paints the dots.
    /// </summary>
    private int _shown = -1;

    protected override void Update()
    {
        if (carousel == null) return;
        int current = carousel.currentCharacter;
        // Sprites and scales are touched only when the card changes, not on every update.
        if (current == _shown) return;
        _shown = current;
        for (int i = 0; i < dots.Count; i++)
        {
            // An index outside the list would match no dot and leave them all unlit. The lit dot
            // also grows by a quarter, from 18 to 22.5 pixels.
            dots[i].Sprite = i == current ? onSprite : offSprite;
            dots[i].Node.LocalScale = i == current ? new Vector3(1.25f, 1.25f, 1) : Vector3.One;
        }
    }
}
