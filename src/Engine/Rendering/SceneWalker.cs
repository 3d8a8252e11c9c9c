/*
 * Turns the node tree into a sorted DrawList, or into the one node under a point, with the same
 * recursive walk, so drawing and picking number the nodes alike. BuildDrawList and Pick set the
 * mode fields, then Walk calls Visit on each root. Visit reads a node's components twice: first to
 * fold groups, masks, buttons and Visuals into a Ctx, then to emit quads or test the point with
 * it; the children inherit the result. The mode, target list, pick result and sequence counter are
 * fields shared by the whole walk, so a walker can run only one walk at a time.
 */
using System.Numerics;
using TidyRooms.Engine.Particles;
using TidyRooms.Engine.Physics;
using TidyRooms.Engine.UI;

namespace TidyRooms.Engine.Rendering;

/// <summary>
/// Walks the scene once, depth first, and either lists what to draw or finds what the pointer hits.
///
/// Draw order: every drawable gets the key (sorting layer, sorting order, scene order). Sprite
/// renderers and particles carry their own layer and order; UI graphics take theirs from the
/// nearest <see cref="SortGroup"/> above them (or "Default", 0). Equal keys draw in scene order,
/// parents before children. The pointer hits the drawable target with the highest key, so what
/// is drawn on top gets the event.
/// </summary>
public sealed class SceneWalker(Runtime rt)
{
    /// <summary>
    /// What a node inherits from those above it. It is readonly and passed to Visit by value, so a
    /// change made for one branch cannot reach its siblings.
    /// </summary>
    private readonly struct Ctx
    {
        public readonly int Layer;
        public readonly int Order;
        /// <summary>
        /// The product of the UIGroup alphas on the way down. Images and labels multiply it with
        /// VisualAlpha; sprite renderers use VisualAlpha alone.
        /// </summary>
        public readonly float Alpha;
        public readonly bool Raycast;
        public readonly bool Clipped;
        public readonly Vector2 ClipMin, ClipMax;
        /// <summary>
        /// Applied after the node's WorldMatrix, so it works in world space. While HasExtra is
        /// false it is the identity, and Transform skips the multiplication.
        /// </summary>
        public readonly Matrix3x2 Extra;
        public readonly bool HasExtra;
        public readonly Color Tint;
        // Drawing-only effects of Visual components above: alpha factor, brightening, shadow.
        public readonly float VisualAlpha;
        public readonly float Bright;
        public readonly Color BrightColor;
        public readonly float Shadow;
        public readonly Vector2 ShadowOffset;
        public readonly float ShadowSpread;

        public Ctx(int layer, int order, float alpha, bool raycast, bool clipped, Vector2 cmin, Vector2 cmax, Matrix3x2 extra, bool hasExtra, Color tint,
            float visualAlpha = 1f, float bright = 0f, Color brightColor = default, float shadow = 0f, Vector2 shadowOffset = default, float shadowSpread = 1f)
        {
            Layer = layer; Order = order; Alpha = alpha; Raycast = raycast; Clipped = clipped;
            ClipMin = cmin; ClipMax = cmax; Extra = extra; HasExtra = hasExtra; Tint = tint;
            VisualAlpha = visualAlpha; Bright = bright; BrightColor = brightColor; Shadow = shadow; ShadowOffset = shadowOffset; ShadowSpread = shadowSpread;
        }

        /// <summary>
        /// Replaces only the matrix and the clip and keeps the rest; Visit uses it to give a mask's
        /// children a tighter clip than the mask's own node has.
        /// </summary>
        public Ctx With(Matrix3x2 extra, bool hasExtra, bool clipped, Vector2 cmin, Vector2 cmax) =>
            new(Layer, Order, Alpha, Raycast, clipped, cmin, cmax, extra, hasExtra, Tint, VisualAlpha, Bright, BrightColor, Shadow, ShadowOffset, ShadowSpread);
    }

    /// <summary>
    /// Set only while BuildDrawList walks. Code that uses it must first have ruled out _picking,
    /// because a pick runs with no list.
    /// </summary>
    private DrawList? _list;
    private bool _picking;

    /// <summary>
    /// Draws the scene at rest: a <see cref="Visual"/>'s alpha, clip and contact shadow count, its
    /// moves, brightening and lift shadow do not (for still pictures of the scene).
    /// </summary>
    public bool Still { get; set; }
    private Vector2 _pickPoint;
    private Node? _pickNode;
    private long _pickKey;
    private Func<Node, bool>? _pickAmong;
    /// <summary>
    /// Restarts at 0 for each walk and goes up by one per visited node, which makes it the scene
    /// order part of the keys.
    /// </summary>
    private uint _seq;

    /// <summary>
    /// Packs the three parts so that comparing two longs compares layer, then order, then sequence.
    /// Adding 32768 makes negative orders sort below positive ones: layer 2, order -1, seq 7 gives
    /// 0x0002_7FFF_0000_0007, while order 0 would put 8000 in the middle field. The clamp keeps a
    /// large order out of the layer bits, so 40000 counts as 32767.
    /// </summary>
    public static long MakeKey(int layer, int order, uint seq) =>
        ((long)layer << 48) | ((long)(Math.Clamp(order, -32768, 32767) + 32768) << 32) | seq;

    /// <summary>Fills <paramref name="list"/> with this frame's quads, sorted.</summary>
    public void BuildDrawList(DrawList list)
    {
        _list = list; _picking = false;
        list.Clear();
        Walk();
        list.Sort();
        _list = null;
    }

    /// <summary>The topmost pointer target at a world point, or null.</summary>
    public Node? Pick(Vector2 world) => Pick(world, null);

    /// <summary>
    /// The topmost pointer target at a world point among the nodes <paramref name="among"/> accepts
    /// (all when null): what the pointer would hit if nothing else were there.
    /// </summary>
    public Node? Pick(Vector2 world, Func<Node, bool>? among)
    {
        // The lowest possible key lets the first target that is hit win, whatever its layer. The
        // among callback runs in the middle of the walk, so it must not call Pick or BuildDrawList
        // on this walker: that would reset these fields and the sequence.
        _picking = true; _pickPoint = world; _pickNode = null; _pickKey = long.MinValue; _pickAmong = among;
        try { Walk(); }
        finally { _picking = false; _pickAmong = null; }
        return _pickNode;
    }

    private void Walk()
    {
        _seq = 0;
        var ctx = new Ctx(0, 0, 1f, true, false, default, default, Matrix3x2.Identity, false, Color.White);
        var roots = rt.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], ctx);
    }

    private void Visit(Node node, Ctx ctx)
    {
        // Skips the whole subtree, and does so before a sequence number is taken, so hidden nodes
        // leave no gap in the numbering.
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var comps = node.Components;

        int layer = ctx.Layer, order = ctx.Order;
        float alpha = ctx.Alpha;
        bool raycast = ctx.Raycast;
        var extra = ctx.Extra; bool hasExtra = ctx.HasExtra;
        var tint = ctx.Tint;
        UIMask? mask = null;
        SpriteRenderer? spriteRenderer = null;
        float vAlpha = ctx.VisualAlpha, bright = ctx.Bright, shadow = ctx.Shadow, spread = ctx.ShadowSpread;
        var brightColor = ctx.BrightColor; var shadowOffset = ctx.ShadowOffset;
        Visual? clip = null, contact = null;

        // This pass only gathers state and draws nothing. It has to finish before the second one
        // starts, so that a SortGroup or Visual listed after an image on the same node still
        // affects that image.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case SortGroup sg when sg.Enabled:
                    // Replaces the inherited layer and order instead of adding to them, so the
                    // nearest group decides.
                    layer = rt.SortingLayers.IndexOf(sg.SortingLayer); order = sg.SortingOrder; break;
                case UIGroup g when g.Enabled:
                    // Alphas multiply, so 0.5 inside 0.5 gives 0.25. Raycast can only be switched
                    // off on the way down: a group that blocks raycasts does not turn them back on
                    // below one that does not.
                    alpha *= g.Alpha; raycast &= g.BlocksRaycasts; break;
                case UIMask m when m.Enabled:
                    mask = m; break;
                case UIButton b:
                    if (!b.Interactable) tint *= b.DisabledTint;
                    else if (b.IsPressed)
                    {
                        var rect = node.GetComponent<RectTransform>();
                        var (mn, mx) = rect?.LocalRect ?? (Vector2.Zero, Vector2.Zero);
                        var centre = node.TransformPoint((mn + mx) * 0.5f);
                        // The scale is centred on the middle of the rectangle in world space,
                        // before any inherited extra matrix. It must therefore come first in the
                        // product, with the inherited matrix moving the squashed result.
                        var squash = Matrix3x2.CreateScale(b.PressedScale, centre);
                        extra = hasExtra ? squash * extra : squash;
                        hasExtra = true;
                    }
                    break;
                case SpriteRenderer sr:
                    // Remembered for the collider case below, which takes its pick key from this
                    // renderer's layer and order.
                    spriteRenderer = sr; break;
                // Must stand before the general Visual case, which would otherwise also take the
                // enabled Visuals of a still picture. Both cases are passed over when picking, so
                // a Visual's moves and clip do not change what the pointer hits.
                case Visual v when v.Enabled && !_picking && Still:
                    vAlpha *= v.Alpha;
                    if (v.Clip) clip = v;
                    if (v.ContactShadow > 0f && v.ContactSprite != null) contact = v;
                    break;
                case Visual v when v.Enabled && !_picking:
                    if (v.MovesDrawing)
                    {
                        var m = v.Extra();
                        // The node's own move is applied first and the inherited one after it, so
                        // a parent's move carries the already moved child along.
                        extra = hasExtra ? m * extra : m;
                        hasExtra = true;
                    }
                    vAlpha *= v.Alpha;
                    // The strongest brightening on the path wins, and its colour comes with it;
                    // they are not summed. With 0.2 inherited and 0.5 here the result is 0.5. The
                    // shadow below follows the same rule with its offset and spread.
                    if (v.Brightness + v.Highlight > bright) { bright = v.Brightness + v.Highlight; brightColor = v.BrightColor; }
                    if (v.ShadowAlpha > shadow) { shadow = v.ShadowAlpha; shadowOffset = v.ShadowOffset; spread = v.ShadowSpread; }
                    if (v.Clip) clip = v;
                    if (v.ContactShadow > 0f && v.ContactSprite != null) contact = v;
                    break;
            }
        }

        bool clipped = ctx.Clipped;
        var clipMin = ctx.ClipMin; var clipMax = ctx.ClipMax;
        if (clip != null)
        {
            // Intersects with the inherited clip: 0..4 above and 2..6 here leave 2..4. A Visual's
            // clip applies to its own node as well as to the children, unlike a mask's.
            clipMin = clipped ? Vector2.Max(clipMin, clip.ClipMin) : clip.ClipMin;
            clipMax = clipped ? Vector2.Min(clipMax, clip.ClipMax) : clip.ClipMax;
            clipped = true;
        }
        var here = new Ctx(layer, order, alpha, raycast, clipped, clipMin, clipMax, extra, hasExtra, tint,
            vAlpha, bright, brightColor, shadow, shadowOffset, spread);
        // One number for the whole node, taken before the children are visited, so a parent sorts
        // below its children when layer and order are equal. Quads of one node with the same key
        // keep the order in which they are added.
        uint seq = _seq++;

        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.Destroyed) continue;
            switch (c)
            {
                case SpriteRenderer sr:
                    if (sr.Sprite != null)
                    {
                        // Goes first because it has the same key as the sprite, and equal keys
                        // draw in the order they were added.
                        if (contact != null && !_picking) EmitContactShadow(node, sr, contact, here, seq);
                        EmitSprite(node, sr, here, seq);
                    }
                    break;
                case UIImage img:
                    // A mask that hides its graphic is still a pointer target if its image is one,
                    // so picking tests the rectangle although nothing is drawn.
                    if (mask == null || mask.ShowMaskGraphic) EmitImage(node, img, here, seq);
                    else if (_picking && img.RaycastTarget && here.Raycast) TryPickRect(node, img, here, seq);
                    break;
                case UILabel label:
                    EmitLabel(node, label, here, seq);
                    break;
                case Collider2D col:
                    if (_picking)
                    {
                        // Uses the renderer's layer and order so that the hit order follows the
                        // drawn order; a node without one counts as layer 0, order 0. The Raycast
                        // flag of UI groups plays no part for colliders.
                        long key = spriteRenderer != null
                            ? MakeKey(rt.SortingLayers.IndexOf(spriteRenderer.SortingLayer), spriteRenderer.SortingOrder, seq)
                            : MakeKey(0, 0, seq);
                        // The filter comes last, so it is asked only about nodes that would
                        // otherwise win. A rejected node leaves _pickKey alone and cannot hide an
                        // accepted one beneath it.
                        if (key > _pickKey && InsideClip(here, _pickPoint) && col.Contains(_pickPoint) && (_pickAmong == null || _pickAmong(node)))
                        { _pickKey = key; _pickNode = node; }
                    }
                    break;
                case ParticleEmitter pe:
                    if (!_picking) pe.Emit(_list!, rt.SortingLayers, seq);
                    break;
            }
        }

        var childCtx = here;
        // The mask limits the children only; the node's own components were emitted with the wider
        // clip. Nested masks intersect, so a child never gets a larger area than its parent.
        if (mask != null && node.GetComponent<RectTransform>() is { } mrect)
        {
            var (bmin, bmax) = mrect.WorldBounds();
            if (here.Clipped) { bmin = Vector2.Max(bmin, here.ClipMin); bmax = Vector2.Min(bmax, here.ClipMax); }
            childCtx = here.With(extra, hasExtra, true, bmin, bmax);
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], childCtx);
    }

    /// <summary>
    /// The edges count as inside. If intersecting has left a minimum above its maximum, no point
    /// passes.
    /// </summary>
    private static bool InsideClip(in Ctx ctx, Vector2 p) =>
        !ctx.Clipped || (p.X >= ctx.ClipMin.X && p.X <= ctx.ClipMax.X && p.Y >= ctx.ClipMin.Y && p.Y <= ctx.ClipMax.Y);

    private Matrix3x2 Transform(Node node, in Ctx ctx) => ctx.HasExtra ? node.WorldMatrix * ctx.Extra : node.WorldMatrix;

    private void EmitSprite(Node node, SpriteRenderer sr, in Ctx ctx, uint seq)
    {
        if (_picking) return;
        var color = sr.Color;
        color = color.WithAlpha(color.A * ctx.VisualAlpha);
        if (color.A <= 0f) return;
        var (min, max) = sr.Sprite!.LocalRect;
        // Mirrors the rectangle about the local origin, not about its own middle: -0.2..0.8
        // becomes -0.8..0.2. AddSprite swaps the picture's left and right separately, and both are
        // needed for a true mirror image.
        if (sr.FlipX) (min, max) = (new Vector2(-max.X, min.Y), new Vector2(-min.X, max.Y));
        var transform = Transform(node, ctx);
        long key = MakeKey(rt.SortingLayers.IndexOf(sr.SortingLayer), sr.SortingOrder, seq);
        if (ctx.Shadow > 0f)
        {
            // Equal keys keep the order they were added in, so the shadow goes under the drawing.
            // Three faint copies, each a little larger, make its edge soft.
            var centre = Vector2.Transform((min + max) * 0.5f, transform);
            var shade = new Color(0.22f, 0.14f, 0.1f, ctx.Shadow * color.A * 0.22f);
            for (int k = 2; k >= 0; k--)
            {
                // Runs from the largest copy to the smallest. A spread of 1.1 gives scales of 1.3,
                // 1.2 and 1.1, and a spread of 1 keeps all three at the sprite's size.
                float grow = 1f + (ctx.ShadowSpread - 1f) * (1f + k);
                // Scaling and offset come after the node's transform, so the offset is in world
                // units and does not turn with the node.
                var soft = transform * Matrix3x2.CreateScale(grow, centre) * Matrix3x2.CreateTranslation(ctx.ShadowOffset);
                AddSprite(sr.Sprite, soft, min, max, shade, key, false, ctx, sr.FlipX);
            }
        }
        AddSprite(sr.Sprite, transform, min, max, color, key, false, ctx, sr.FlipX);
        // A second, additive copy over the drawing. It shares the key and is added later, so it
        // lands directly on top; its strength fades with the sprite's alpha.
        if (ctx.Bright > 0f)
            AddSprite(sr.Sprite, transform, min, max, ctx.BrightColor.WithAlpha(ctx.Bright * color.A), key, true, ctx, sr.FlipX);
    }

    /// <summary>
    /// The soft shadow where a resting drawing meets what it stands on: under the lowest edge of
    /// its visible part as placed (world axes, whatever its turn), as wide as that part.
    /// </summary>
    private void EmitContactShadow(Node node, SpriteRenderer sr, Visual v, in Ctx ctx, uint seq)
    {
        // Without a known visible part there is no foot to put a shadow under, so none is drawn.
        if (sr.Sprite!.DrawnRect is not { } drawn) return;
        var (min, max) = drawn;
        float a = v.ContactShadow * sr.Color.A * ctx.VisualAlpha;
        if (a <= 0.001f) return;
        if (sr.FlipX) (min, max) = (new Vector2(-max.X, min.Y), new Vector2(-min.X, max.Y));
        var (lo, hi) = WorldBounds(node.WorldMatrix, min, max);
        var box = ContactShadowBox(lo, hi);
        var shadow = v.ContactSprite!;
        var (smin, smax) = shadow.LocalRect;
        // Moves the shadow sprite's middle to the origin, scales it to the box, then moves it to
        // the box's middle. Scaling before centring would shift a sprite whose local rectangle is
        // not centred on its origin.
        var size = smax - smin;
        // The shadow stays where the logic put the node: a hop or squash of the drawing leaves it on the ground.
        var place = Matrix3x2.CreateTranslation(-(smin + smax) * 0.5f)
            * Matrix3x2.CreateScale((box.Max.X - box.Min.X) / size.X, (box.Max.Y - box.Min.Y) / size.Y)
            * Matrix3x2.CreateTranslation((box.Min + box.Max) * 0.5f);
        long key = MakeKey(rt.SortingLayers.IndexOf(sr.SortingLayer), sr.SortingOrder, seq);
        AddSprite(shadow, place, smin, smax, new Color(1f, 1f, 1f, a), key, false, ctx);
    }

    /// <summary>The world box of a local rectangle under a transform.</summary>
    public static (Vector2 Min, Vector2 Max) WorldBounds(Matrix3x2 m, Vector2 min, Vector2 max)
    {
        // Starts with the limits reversed so that the first corner replaces both. All four corners
        // are needed because of rotation: a unit square turned by 45 degrees has a box about 1.41
        // wide, which two opposite corners alone would not give.
        var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
        foreach (var c in (ReadOnlySpan<Vector2>)[min, max, new Vector2(min.X, max.Y), new Vector2(max.X, min.Y)])
        {
            var w = Vector2.Transform(c, m);
            lo = Vector2.Min(lo, w); hi = Vector2.Max(hi, w);
        }
        return (lo, hi);
    }

    /// <summary>
    /// Where a contact shadow goes for a drawing whose visible part covers this world box (y up):
    /// a flat ellipse a little wider than the drawing, its middle on the lowest edge, so that even
    /// a small thing's shadow shows round its foot (10 to 18 reference pixels high).
    /// </summary>
    public static (Vector2 Min, Vector2 Max) ContactShadowBox(Vector2 lo, Vector2 hi)
    {
        float w = (hi.X - lo.X) * 1.04f;
        // A drawing 1 unit wide gives w = 1.04 and h of about 0.229. One 0.5 wide is raised to
        // 0.14, and one 2 wide is held at 0.25.
        float h = Math.Clamp(w * 0.22f, 0.14f, 0.25f);
        float cx = (lo.X + hi.X) * 0.5f, cy = lo.Y + h * 0.05f;
        return (new Vector2(cx - w * 0.5f, cy - h * 0.5f), new Vector2(cx + w * 0.5f, cy + h * 0.5f));
    }

    private void AddSprite(Sprite sprite, Matrix3x2 transform, Vector2 min, Vector2 max, Color color, long key, bool additive, in Ctx ctx, bool flip = false)
    {
        // The slot comes back cleared, so fields not set here keep their defaults. The reference
        // points into the list's current array, so fill the item completely before the next Add,
        // which may move the list to a larger one.
        ref var item = ref _list!.Add();
        item.Kind = DrawKind.Sprite;
        item.Sprite = sprite;
        item.Transform = transform;
        item.Min = min; item.Max = max;
        // A mirrored sprite reads its picture from right to left.
        item.UvMin = flip ? new Vector2(1, 0) : Vector2.Zero;
        item.UvMax = flip ? new Vector2(0, 1) : Vector2.One;
        item.Color = color;
        item.Additive = additive;
        item.Key = key;
        SetClip(ref item, ctx);
    }

    private void TryPickRect(Node node, Graphic g, in Ctx ctx, uint seq)
    {
        // UI graphics rank by the inherited layer and order, the same key that EmitImage and
        // EmitLabel draw with.
        long key = MakeKey(ctx.Layer, ctx.Order, seq);
        if (key > _pickKey && InsideClip(ctx, _pickPoint) && g.Rect.Contains(_pickPoint) && (_pickAmong == null || _pickAmong(node)))
        { _pickKey = key; _pickNode = node; }
    }

    private void EmitImage(Node node, UIImage img, in Ctx ctx, uint seq)
    {
        if (_picking)
        {
            if (img.RaycastTarget && ctx.Raycast) TryPickRect(node, img, ctx, seq);
            return;
        }
        var color = img.Color * ctx.Tint;
        color = color.WithAlpha(color.A * ctx.Alpha * ctx.VisualAlpha);
        if (color.A <= 0.001f) return;
        var (min, max) = img.Rect.LocalRect;
        // Besides skipping empty rectangles, this keeps the division by size.Y below from meeting
        // zero.
        if (max.X <= min.X || max.Y <= min.Y) return;
        var transform = Transform(node, ctx);
        long key = MakeKey(ctx.Layer, ctx.Order, seq);
        var sprite = img.Sprite;

        if (sprite != null && img.PreserveAspect)
        {
            var size = max - min;
            // Fits the sprite inside the rectangle, centred. A square sprite in a 4 by 2 rectangle
            // has aspect 1 against 2, so the height decides and it is drawn 2 by 2. The small
            // minimum avoids dividing by a zero design height.
            float aspect = sprite.DesignSize.X / MathF.Max(1e-3f, sprite.DesignSize.Y);
            var fit = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
            var c = (min + max) * 0.5f;
            min = c - fit * 0.5f; max = c + fit * 0.5f;
        }

        // A sliced image without a sprite or border falls through to the single quad below.
        // FillAmount has no effect on the sliced path.
        if (sprite != null && img.Fill == ImageFill.Sliced && sprite.Border != Vector4.Zero)
        {
            EmitSliced(sprite, transform, min, max, color, ctx, key, img.BorderScale);
            return;
        }

        var uvMin = Vector2.Zero; var uvMax = Vector2.One;
        float fill = Math.Clamp(img.FillAmount, 0f, 1f);
        if (img.Fill == ImageFill.Horizontal)
        {
            if (fill <= 0f) return;
            max.X = min.X + (max.X - min.X) * fill; uvMax.X = fill;
        }
        else if (img.Fill == ImageFill.Vertical)
        {
            if (fill <= 0f) return;
            // Fills from the bottom up. Picture fractions count from the top, so a fill of 0.25
            // keeps the bottom quarter of the rectangle and reads 0.75 to 1 of the picture.
            max.Y = min.Y + (max.Y - min.Y) * fill; uvMin.Y = 1f - fill;
        }

        ref var item = ref _list!.Add();
        item.Kind = sprite == null ? DrawKind.Solid : DrawKind.Sprite;
        item.Sprite = sprite;
        item.Transform = transform;
        item.Min = min; item.Max = max;
        item.UvMin = uvMin; item.UvMax = uvMax;
        item.Color = color;
        item.Key = key;
        SetClip(ref item, ctx);
        if (ctx.Bright > 0f && sprite != null)
        {
            // This Add may replace the list's array, but item then still refers to the old one,
            // whose finished values are what gets copied. All of item, clip included, must
            // therefore be set before this point.
            ref var lit = ref _list!.Add();
            lit = item;
            lit.Additive = true;
            lit.Color = ctx.BrightColor.WithAlpha(ctx.Bright * color.A);
        }
    }

    private void EmitSliced(Sprite sprite, Matrix3x2 transform, Vector2 min, Vector2 max, Color color, in Ctx ctx, long key, float borderScale)
    {
        var b = sprite.Border * borderScale; // left, top, right, bottom in local units (reference px)
        var ds = sprite.DesignSize;
        float w = max.X - min.X, h = max.Y - min.Y;
        // Each border takes at most half the size, so opposite borders never overlap: a left
        // border of 8 in a width of 10 becomes 5.
        float l = MathF.Min(b.X, w / 2), r = MathF.Min(b.Z, w / 2), t = MathF.Min(b.Y, h / 2), bo = MathF.Min(b.W, h / 2);
        Span<float> xs = [min.X, min.X + l, max.X - r, max.X];
        Span<float> ys = [max.Y, max.Y - t, min.Y + bo, min.Y]; // top to bottom
        // The fractions use the unscaled border, so borderScale changes how large the corners are
        // drawn, not which part of the picture they show.
        Span<float> us = [0f, sprite.Border.X / ds.X, 1f - sprite.Border.Z / ds.X, 1f];
        Span<float> vs = [0f, sprite.Border.Y / ds.Y, 1f - sprite.Border.W / ds.Y, 1f];
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            // Skips pieces with no area, such as the middle column when the left and right borders
            // fill the width, or an edge whose border is 0.
            if (xs[col + 1] <= xs[col] || ys[row] <= ys[row + 1]) continue;
            ref var item = ref _list!.Add();
            item.Kind = DrawKind.Sprite;
            item.Sprite = sprite;
            item.Transform = transform;
            item.Min = new Vector2(xs[col], ys[row + 1]);
            item.Max = new Vector2(xs[col + 1], ys[row]);
            item.UvMin = new Vector2(us[col], vs[row]);
            item.UvMax = new Vector2(us[col + 1], vs[row + 1]);
            item.Color = color;
            item.Key = key;
            SetClip(ref item, ctx);
            if (ctx.Bright > 0f)
            {
                ref var lit = ref _list!.Add();
                lit = item;
                lit.Additive = true;
                lit.Color = ctx.BrightColor.WithAlpha(ctx.Bright * color.A);
            }
        }
    }

    private void EmitLabel(Node node, UILabel label, in Ctx ctx, uint seq)
    {
        if (_picking)
        {
            if (label.RaycastTarget && ctx.Raycast) TryPickRect(node, label, ctx, seq);
            return;
        }
        if (label.Text.Length == 0) return;
        var color = label.Color * ctx.Tint;
        color = color.WithAlpha(color.A * ctx.Alpha * ctx.VisualAlpha);
        if (color.A <= 0.001f) return;
        var (min, max) = label.Rect.LocalRect;
        var transform = Transform(node, ctx);
        long key = MakeKey(ctx.Layer, ctx.Order, seq);
        var run = label.Run;
        if (label.ShadowColor.A > 0f)
        {
            ref var sh = ref _list!.Add();
            sh.Kind = DrawKind.Text; sh.Text = run; sh.Transform = transform;
            // The offset is applied to the local rectangle, so it turns and scales with the label.
            // The shadow is added first to lie under the text, and its alpha is multiplied by the
            // text's so that both fade together.
            sh.Min = min + label.ShadowOffset; sh.Max = max + label.ShadowOffset;
            sh.Color = label.ShadowColor.WithAlpha(label.ShadowColor.A * color.A);
            sh.Align = label.Align; sh.Key = key; SetClip(ref sh, ctx);
        }
        ref var item = ref _list!.Add();
        item.Kind = DrawKind.Text;
        item.Text = run;
        item.Transform = transform;
        item.Min = min; item.Max = max;
        item.Color = color;
        item.Align = label.Align;
        item.Key = key;
        SetClip(ref item, ctx);
    }

    private static void SetClip(ref DrawItem item, in Ctx ctx)
    {
        // Writes nothing when there is no clip, relying on the cleared slot from DrawList.Add to
        // leave Clipped false.
        if (!ctx.Clipped) return;
        item.Clipped = true; item.ClipMin = ctx.ClipMin; item.ClipMax = ctx.ClipMax;
    }
}
