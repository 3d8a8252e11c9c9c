using System.Numerics;
using TidyRooms.Engine;
using TidyRooms.Engine.Particles;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.Scenes;

namespace TidyRooms.Room.Feel;

/// <summary>Adds the flourish layer to a built room scene: particle pools, the bin's lid, the counter's rolling copy.</summary>
public static class RoomFeelBuilder
{
    public static RoomFeel? Build(Node canvas, RoomScene room)
    {
        if (!RoomFeel.On) return null;
        var holder = new Node("Feel", canvas);
        var feel = holder.AddComponent<RoomFeel>();
        feel.room = room;
        holder.AddComponent<ContactShadows>().shadow = Scenes.Build.Sprite("UI/ContactShadow");

        ParticleEmitter Emitter(string name, string layer, int order, Func<ParticleEmitter, ParticleEmitter> preset)
        {
            var pe = new Node(name, holder).AddComponent<ParticleEmitter>();
            preset(pe);
            pe.SortingLayer = layer; pe.SortingOrder = order;
            pe.Stop();
            return pe;
        }

                // Puffs, gleams and ghosts draw on a layer of their own above the room, so the still
        // picture taken at the last task (the room's layers only) holds none of them.
        feel.puffs = [Emitter("Puff1", RoomFeel.Layer, 20, ParticlePresets.Puff), Emitter("Puff2", RoomFeel.Layer, 20, ParticlePresets.Puff), Emitter("Puff3", RoomFeel.Layer, 20, ParticlePresets.Puff)];
        feel.sparkles = [Emitter("Sparkle1", "TOOL", 1, ParticlePresets.Sparkle), Emitter("Sparkle2", "TOOL", 1, ParticlePresets.Sparkle), Emitter("Sparkle3", "TOOL", 1, ParticlePresets.Sparkle)];
        feel.rings = [Emitter("Ring1", "TOOL", 1, ParticlePresets.SparkleRing), Emitter("Ring2", "TOOL", 1, ParticlePresets.SparkleRing), Emitter("Ring3", "TOOL", 1, ParticlePresets.SparkleRing)];
        feel.dust = Emitter("Dust", "TOOL", 2, ParticlePresets.Dust);
        feel.crumbs = Emitter("Crumbs", "TOOL", 2, ParticlePresets.Crumbs);
        feel.bubbles = Emitter("Bubbles", "TOOL", 2, ParticlePresets.Bubbles);

        // Confetti from the tidied pop-up's edges (it is 1120 × 480 reference pixels, centred):
        // up and out from its sides, a shower from its top, and a throw up from its bottom.
        var confetti = new Node("Confetti", holder);
        const float u = RoomSceneBuilder.CanvasScale;
        (string Name, Vector2 At, float Angle, float Spread, Vector2 Half, int Burst, float Min, float Max)[] edges =
        [
            ("Left", new(-560, 0), 125, 50, new(0.05f, 200 * u), 48, 5f, 10f),
            ("Right", new(560, 0), 55, 50, new(0.05f, 200 * u), 48, 5f, 10f),
            ("Top", new(0, 240), 90, 120, new(540 * u, 0.05f), 46, 2f, 6f),
            ("Bottom", new(0, -240), 90, 36, new(480 * u, 0.05f), 44, 9f, 13f),
        ];
        feel.confetti = new ParticleEmitter[edges.Length];
        for (int i = 0; i < edges.Length; i++)
        {
            var e = edges[i];
            var pe = new Node("Confetti" + e.Name, confetti) { LocalPosition = new Vector3(e.At, 0) }.AddComponent<ParticleEmitter>();
            ParticlePresets.Confetti(pe, e.Angle, e.Spread, e.Half, e.Burst, e.Min, e.Max);
            pe.SortingLayer = "Top"; pe.SortingOrder = 50;
            pe.Stop();
            feel.confetti[i] = pe;
        }
        feel.confettiTop = feel.confetti[2];

        feel.gleams = new Node[3];
        for (int i = 0; i < feel.gleams.Length; i++)
        {
            var g = new Node("Gleam" + i, holder) { LocalScale = new Vector3(1.3f, 1.3f, 1) };
            var sr = g.AddComponent<SpriteRenderer>();
            sr.Sprite = Scenes.Build.Sprite("UI/Sparkle");
            sr.SortingLayer = RoomFeel.Layer; sr.SortingOrder = 30;
            Visual.Of(g).Scale = Vector2.Zero;
            feel.gleams[i] = g;
        }

        feel.ghosts = new Node[2];
        for (int i = 0; i < feel.ghosts.Length; i++)
        {
            var g = new Node("Ghost" + i, holder);
            g.AddComponent<SpriteRenderer>().SortingLayer = RoomFeel.Layer;
            Visual.Of(g).Alpha = 0f;
            feel.ghosts[i] = g;
        }

        var mark = new Node("TapMark", holder);
        var msr = mark.AddComponent<SpriteRenderer>();
        msr.Sprite = Scenes.Build.Sprite("UI/TapMark");
        msr.SortingLayer = "TOOL"; msr.SortingOrder = 3;
        Visual.Of(mark).Alpha = 0f;
        feel.tapMark = mark;

        var cross = new Node("CrossMark", holder);
        var csr = cross.AddComponent<SpriteRenderer>();
        csr.Sprite = Scenes.Build.Sprite("UI/CrossMark");
        csr.SortingLayer = "TOOL"; csr.SortingOrder = 4;
        Visual.Of(cross).Alpha = 0f;
        feel.crossMark = cross;

        // Just under a carried item (MOVE, 10) and over the room.
        var outline = new Node("DropOutline", holder);
        var osr = outline.AddComponent<SpriteRenderer>();
        osr.SortingLayer = "MOVE"; osr.SortingOrder = 9;
        osr.Color = RoomFeel.OutlineColour;
        Visual.Of(outline).Alpha = 0f;
        feel.dropOutline = osr;

        // Behind the dirt (which sits on the room's own layer), so the dirt stays crisp on its glow.
        feel.dirtGlows = new SpriteRenderer[3];
        for (int i = 0; i < feel.dirtGlows.Length; i++)
        {
            var d = new Node("DirtGlow" + i, holder);
            var dsr = d.AddComponent<SpriteRenderer>();
            dsr.Sprite = Scenes.Build.Sprite("UI/Glow");
            dsr.Color = new Color(1f, 0.86f, 0.5f);
            dsr.SortingLayer = "Background"; dsr.SortingOrder = 100;
            Visual.Of(d).Alpha = 0f;
            feel.dirtGlows[i] = dsr;
        }

        // The bin: the body stays on the hit area's node, the lid becomes a child that can bounce.
        if (canvas.FindChild("Trash") is { } trash && trash.GetComponent<SpriteRenderer>() is { } body)
        {
            body.Sprite = Scenes.Build.Sprite("UI/TrashBody");
            var lidSprite = Scenes.Build.Sprite("UI/TrashLid");
            var lid = new Node("Lid", trash);
            var lsr = lid.AddComponent<SpriteRenderer>();
            lsr.Sprite = lidSprite;
            lsr.SortingLayer = body.SortingLayer; lsr.SortingOrder = body.SortingOrder;
            // The lid's origin is its hinge: place it where the hinge is on the body.
            var unit = lidSprite.LocalSize / lidSprite.DesignSize;
            var hinge = (lidSprite.Pivot - new Vector2(0.5f, 0.5f)) * lidSprite.DesignSize;
            lid.LocalPosition = new Vector3(hinge.X * unit.X, -hinge.Y * unit.Y, 0);
            feel.trash = trash;
            feel.trashLid = lid;
            feel.UseLid(lid);
        }

        // The task counter: a second label carries the old number away while the new one rolls in.
        if (room.txtCompletedTasks is { } count && count.Node.Parent is { } panel)
        {
            feel.tasksPanel = panel;
            var r = count.Rect;
            var old = Scenes.Build.Label(panel, "RollOld", Ui.Say.Nothing, r.AnchoredPosition, r.SizeDelta, count.FontSize, count.Color, align: count.Align);
            Visual.Of(old.Node).Alpha = 0f;
            feel.rollOld = old;
        }
        return feel;
    }
}
