/*
 * Checks the easing curves, the tweens that play them and the Visual that changes how a node is
 * drawn without moving it for the logic. The curve tests call Easing directly. The tween tests
 * step a World in frames of 1/60 s and read the value back from the Visual, the tween or a setter.
 * The drawing tests run a SceneWalker over the scene and inspect the draw items, their order
 * included, then in places ask the host's walker to pick a point. That pairing shows that drawing
 * and hit area stay apart.
 */
using System.Numerics;
using TidyRooms.Engine.Animation;
using TidyRooms.Engine.Physics;
using TidyRooms.Engine.Rendering;

namespace TidyRooms.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Only the ends and the clamping are checked, because a curve such as OutBack may pass 1 on
    /// its way.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InOut)]
    [InlineData(Ease.Out)]
    [InlineData(Ease.In)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void Curves_that_arrive_start_at_0_and_end_exactly_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0f), 5);
        Assert.Equal(1f, Easing.Apply(ease, 1f), 5);
        // Out of range is clamped.
        Assert.Equal(1f, Easing.Apply(ease, 1.7f), 5);
        Assert.Equal(0f, Easing.Apply(ease, -0.3f), 5);
    }

    [Theory]
    [InlineData(Ease.Punch)]
    [InlineData(Ease.Shake)]
    [InlineData(Ease.Swing)]
    [InlineData(Ease.Sway)]
    [InlineData(Ease.Pulse)]
    public void To_and_back_curves_end_at_rest_and_move_in_between(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 1f), 5);
        // The 99 inner points leave out both ends, and the absolute value counts swings to either
        // side. The lower bound fails a curve that stays flat, the upper one a curve that swings
        // too far.
        float peak = 0f;
        for (int i = 1; i < 100; i++) peak = MathF.Max(peak, MathF.Abs(Easing.Apply(ease, i / 100f)));
        Assert.InRange(peak, 0.5f, 1.2f);
    }

    [Fact]
    public void Out_back_overshoots_by_its_overshoot_and_none_without()
    {
        // Samples the curve at 201 points, both ends included, and returns its highest value. With
        // overshoot 0 the highest value is the end itself, 1.
        float Peak(float s) { float p = 0; for (int i = 0; i <= 200; i++) p = MathF.Max(p, Easing.OutBack(i / 200f, s)); return p; }
        Assert.Equal(1f, Peak(0f), 4);
        Assert.InRange(Peak(1.70158f), 1.09f, 1.11f); // the classic 10 %
        Assert.True(Peak(3f) > Peak(1.70158f));
        Assert.Equal(0.5f, Easing.Apply(Ease.Linear, 0.5f));
        // At the half these are the values of quadratic curves: 1 - 0.5² for Out and 0.5² for In.
        Assert.Equal(0.75f, Easing.Apply(Ease.Out, 0.5f), 5);
        Assert.Equal(0.25f, Easing.Apply(Ease.In, 0.5f), 5);
    }

    [Fact]
    public void A_tween_follows_its_curve_in_game_time_and_lands_on_its_end_value()
    {
        var w = new World();
        var n = w.Add("n");
        var t = Tween.On(n, TweenProperty.VisualScale).Play(1f, 2f, 0.5f, Ease.Linear);
        var v = n.GetComponent<Visual>()!;
        Assert.Equal(1f, v.Scale.X); // the first value is set at once
        w.Step(15); // 0.25 s of 1/60 s frames
        // A quarter of a second is half of the 0.5 s tween, so the value is halfway from 1 to 2.
        Assert.Equal(1.5f, v.Scale.X, 3);
        Assert.True(t.IsPlaying);
        // That makes 35 frames where 30 suffice. The surplus must not carry the value past its
        // end, so the checks below are exact.
        w.Step(20);
        Assert.False(t.IsPlaying);
        Assert.Equal(2f, v.Scale.X);
        Assert.Equal(2f, v.Scale.Y);
        // Nothing the logic reads has moved.
        Assert.Equal(Vector3.One, n.LocalScale);
    }

    [Fact]
    public void A_tween_pauses_with_the_game_and_carries_on_from_where_it_was()
    {
        var w = new World();
        var n = w.Add("n");
        var t = Tween.On(n, TweenProperty.VisualRotation).Play(0f, 60f, 1f, Ease.Linear);
        w.Step(30);
        float half = t.Value;
        // 60 degrees in one second, so 30 frames of 1/60 s give 30.
        Assert.Equal(30f, half, 2);

        // Wall-clock time does not move it, only frames do; nor does it run on an inactive node.
        Thread.Sleep(50);
        Assert.Equal(half, t.Value);
        n.SetActive(false);
        w.Step(30);
        Assert.Equal(half, t.Value);
        n.SetActive(true);
        t.Paused = true;
        w.Step(30);
        Assert.Equal(half, t.Value);
        t.Paused = false;
        // Fifteen more frames add 15 degrees to the 30 held. Had the 60 frames spent inactive or
        // paused counted, the tween would already have reached 60.
        w.Step(15);
        Assert.Equal(45f, t.Value, 2);
    }

    [Fact]
    public void Delay_holds_the_start_value_and_replaying_reuses_the_component()
    {
        var w = new World();
        var n = w.Add("n");
        // The delay takes 12 frames and the tween 6. After 10 frames it still waits at 0, and
        // after 22 it is past the 18 it needs.
        var t = Tween.On(n, TweenProperty.VisualAlpha).Play(0f, 1f, 0.1f, Ease.Linear, delay: 0.2f);
        w.Step(10);
        Assert.Equal(0f, n.GetComponent<Visual>()!.Alpha);
        w.Step(12);
        Assert.Equal(1f, n.GetComponent<Visual>()!.Alpha);
        Assert.Same(t, Tween.On(n, TweenProperty.VisualAlpha));
        t.Play(1f, 0f, 0.1f);
        // No frame runs between Play and Complete, so Complete itself must put the end value in
        // place.
        t.Complete();
        Assert.Equal(0f, n.GetComponent<Visual>()!.Alpha);
        // This count has to come before the custom tween below, which is added as a second Tween
        // component.
        Assert.Single(n.GetComponents<Tween>());

        // -1 lies outside the tween's range of 10 to 20, so a setter that was never called would
        // show.
        float got = -1;
        var custom = n.AddComponent<Tween>();
        custom.Property = TweenProperty.Custom;
        custom.Setter = v => got = v;
        custom.Play(10, 20, 0.1f, Ease.Linear);
        w.Step(10);
        Assert.Equal(20f, got);
    }

    [Fact]
    public void A_visual_moves_only_the_drawing_of_a_node_and_its_children_never_its_hit_area()
    {
        var w = new World();
        var item = w.Add("item");
        item.LocalPosition = new Vector3(2, 1, 0);
        item.AddComponent<SpriteRenderer>().Sprite = new Sprite("x", new Vector2(1, 1));
        item.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        var child = new Node("child", item) { LocalPosition = new Vector3(1, 0, 0) };
        child.AddComponent<SpriteRenderer>().Sprite = new Sprite("y", new Vector2(1, 1));
        var v = Visual.Of(item);
        v.Scale = new Vector2(2, 2);
        v.Offset = new Vector2(0, 0.5f);
        v.ShadowAlpha = 0.5f;
        v.Brightness = 0.3f;
        v.Alpha = 0.5f;

        var list = new DrawList();
        new SceneWalker(w.Runtime).BuildDrawList(list);
        var items = list.Items.ToArray();
        // Three soft shadow copies, the drawing and its brightening, for each of the two sprites.
        Assert.Equal(10, items.Length);
        // Shadows are dark and brightenings are additive, so what is left is the plain drawing of
        // the item and of its child, in that order.
        var main = items.Where(i => !i.Additive && i.Color.R == 1f).ToArray();
        Assert.Equal(2, main.Length);
        // Scaled about the item's origin and raised: the child's centre goes from x 3 to x 4.
        Assert.Equal(new Vector2(2, 1.5f), Vector2.Transform(Vector2.Zero, main[0].Transform));
        // The child sits 1 to the right of the item. Scale 2 makes that 2, so x is 2 + 2 = 4, and
        // the offset lifts y from 1 to 1.5.
        Assert.Equal(new Vector2(4, 1.5f), Vector2.Transform(Vector2.Zero, main[1].Transform));
        Assert.All(main, i => Assert.Equal(0.5f, i.Color.A));
        Assert.Equal(2, items.Count(i => i.Additive));
        // Shadows are drawn first (same key, added before).
        Assert.False(items[0].Additive);
        Assert.True(items[0].Color.R < 0.5f);

        // The hit area stays where the logic put it.
        Assert.Same(item, w.Host.Walker.Pick(new Vector2(2.4f, 1f)));
        // The box spans x 1.5 to 2.5 and y 0.5 to 1.5, while the doubled and raised drawing covers
        // x 1 to 3 and y 0.5 to 2.5. This point is on the drawing but outside the box, so nothing
        // is picked.
        Assert.Null(w.Host.Walker.Pick(new Vector2(2.9f, 1.9f)));
        Assert.Equal(new Vector3(2, 1, 0), item.Position);
    }

    [Fact]
    public void A_contact_shadow_lies_under_the_visible_bottom_where_the_logic_put_it_and_a_still_walk_keeps_it_and_drops_the_moves()
    {
        var w = new World();
        var item = w.Add("item");
        item.LocalPosition = new Vector3(3, 1, 0);
        var sprite = new Sprite("x", new Vector2(2, 2));
        item.AddComponent<SpriteRenderer>().Sprite = sprite;
        var shadowSprite = new Sprite("shadow", new Vector2(1, 0.25f));
        var v = Visual.Of(item);
        v.ContactShadow = 0.5f;
        v.ContactSprite = shadowSprite;
        v.Offset = new Vector2(0, 0.4f); // a hop of the drawing
        v.Brightness = 0.3f;
        v.Alpha = 0.8f;

        // Each walk uses a fresh list and walker, so walks can be compared while the visual's
        // settings stay as they are.
        DrawItem[] Walk(bool still)
        {
            var list = new DrawList();
            new SceneWalker(w.Runtime) { Still = still }.BuildDrawList(list);
            return list.Items.ToArray();
        }

        // Until the drawing's visible part is known there is no shadow to place.
        Assert.DoesNotContain(Walk(false), i => i.Sprite == shadowSprite);

        // The visible part is smaller than the 2 by 2 sprite and given relative to the item: its
        // bottom is 1 - 0.8 = 0.2 and its width is 1.
        sprite.DrawnRect = (new Vector2(-0.5f, -0.8f), new Vector2(0.5f, 0.6f));
        var items = Walk(false);
        Assert.Same(shadowSprite, items[0].Sprite); // under the drawing: same key, added first
        Assert.Equal(items[0].Key, items[1].Key);
        var lo = Vector2.Transform(items[0].Min, items[0].Transform);
        var hi = Vector2.Transform(items[0].Max, items[0].Transform);
        // As wide as the visible part (a little more), its middle on the visible bottom at y 0.2,
        // and not lifted by the hop.
        Assert.InRange(hi.X - lo.X, 1f, 1.1f);
        Assert.Equal(3f, (lo.X + hi.X) / 2, 4);
        Assert.InRange((lo.Y + hi.Y) / 2, 0.2f, 0.25f);
        // The shadow's strength is multiplied by the alpha of the visual, so it fades together
        // with the drawing.
        Assert.Equal(0.5f * 0.8f, items[0].Color.A, 4);
        Assert.Equal(new Vector2(3, 1.4f), Vector2.Transform(Vector2.Zero, items[1].Transform));
        Assert.Contains(items, i => i.Additive);

        // A still picture: the shadow and the alpha stay, the hop and the brightening go.
        var still = Walk(true);
        Assert.Equal(2, still.Length);
        Assert.Same(shadowSprite, still[0].Sprite);
        Assert.Equal(new Vector2(3, 1), Vector2.Transform(Vector2.Zero, still[1].Transform));
        Assert.Equal(0.8f, still[1].Color.A, 4);

        // Turned a quarter, its lowest visible edge is another side of it.
        item.LocalRotation = 90;
        var turned = Walk(true);
        lo = Vector2.Transform(turned[0].Min, turned[0].Transform);
        hi = Vector2.Transform(turned[0].Max, turned[0].Transform);
        // After a quarter turn the visible height of 1.4 (from -0.8 to 0.6) becomes the width, and
        // the half width of 0.5 becomes the distance down to the bottom, at 1 - 0.5.
        Assert.InRange((lo.Y + hi.Y) / 2, 1 - 0.5f, 1 - 0.45f);
        Assert.InRange(hi.X - lo.X, 1.4f, 1.5f);
    }

    [Fact]
    public void A_visual_clip_cuts_the_node_and_its_children_to_its_rectangle_and_not_its_hit_area()
    {
        var w = new World();
        var item = w.Add("item");
        item.AddComponent<SpriteRenderer>().Sprite = new Sprite("x", new Vector2(1, 1));
        item.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        new Node("child", item).AddComponent<SpriteRenderer>().Sprite = new Sprite("y", new Vector2(1, 1));
        var v = Visual.Of(item);
        v.Clip = true;
        v.ClipMin = new Vector2(-10, -10);
        v.ClipMax = new Vector2(10, 0.2f);
        var list = new DrawList();
        new SceneWalker(w.Runtime).BuildDrawList(list);
        Assert.Equal(2, list.Count);
        Assert.All(list.Items.ToArray(), i => { Assert.True(i.Clipped); Assert.Equal(0.2f, i.ClipMax.Y); });
        // The point at y 0.4 is above the clip's top of 0.2 but inside the box, which reaches 0.5,
        // so it is still picked.
        Assert.Same(item, w.Host.Walker.Pick(new Vector2(0f, 0.4f)));
    }
}
