/*
 * Plays the rooms' secrets in a headless game and checks what the player would see, hear and have
 * counted. Tests that need a room enter it, find a free screen point with Reachable, tap it, step
 * frames, then read the secret's parts, the played clips and the found counts. Two tests work from
 * the catalogue without entering a room. Much of the state they read is static (RoomScene,
 * GameData, SoundManager, RoomSecrets.On), so they share one xUnit collection, whose tests do not
 * run in parallel, and a switch that a test changes has to be put back.
 */
using System.Numerics;
using TidyRooms.Ads;
using TidyRooms.Platform;
using TidyRooms.Audio;
using TidyRooms.Data;
using TidyRooms.Engine;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.Physics;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.UI;
using TidyRooms.Game.Tests.Data;
using TidyRooms.Game.Tests.Ui;
using TidyRooms.Room;
using TidyRooms.State;
using TidyRooms.Ui;

namespace TidyRooms.Game.Tests.Room;

/// <summary>The rooms' secrets: found by a tap, played as drawing and sound only, under every blocker and every thing of the room.</summary>
[Collection(ItemsDataState.Name)]
public sealed class SecretTests
{
    public static TheoryData<int> Rooms() => [.. RoomCatalogue.All.Select(r => r.Number)];

    /// <summary>
    /// Returns once the error clip has loaded and the opening pause is over. Secrets refuse taps
    /// during that pause, and a count of played sounds proves something only when the clips are
    /// there to play.
    /// </summary>
    private static TestGame Room(int room, int seed = 7, bool tutorialDone = true)
    {
        var g = new TestGame(seed: seed);
        AdsManager.StartInventory = AdInventory.Never;
        g.EnterRoom(room, tutorialDone);
        SoundManager.ClipSource!.Wait();
        Assert.True(g.Host.StepUntil(() => SoundManager.Instance?.error?.Clip != null && !RoomScene.bPause, 5));
        return g;
    }

    private static List<Secret> SecretsOf(TestGame g) => RoomScene.MainCameraNode!.GetComponent<RoomSecrets>()!.Secrets;

    /// <summary>A screen point where the pointer finds the secret: its hit area's middle, or the nearest spot that no thing covers.</summary>
    private static Vector2? Reachable(TestGame g, Secret s)
    {
        // Tries an 11 by 11 grid inside the hit area. i / 12 - 0.5 runs from -5/12 to 5/12, so the
        // edges are left out: in a box 120 wide, i = 1 lies 50 left of the middle and i = 6
        // exactly on it.
        var box = s.Node.GetComponent<BoxCollider2D>()!;
        Vector2? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 1; i < 12; i++)
            for (int j = 1; j < 12; j++)
            {
                var local = box.Offset + box.Size * new Vector2(i / 12f - 0.5f, j / 12f - 0.5f);
                var screen = g.Host.ToScreen(s.Node.TransformPoint(local));
                // Asks the same pointer lookup that a tap goes through, so a point covered by a
                // thing or a blocker is dropped. If all 121 points are covered, the result stays
                // null.
                if (g.Runtime.Pointer.TargetAt(screen) != s.Node) continue;
                float d = Vector2.Distance(local, box.Offset);
                if (d < bestDistance) { bestDistance = d; best = screen; }
            }
        return best;
    }

    /// <summary>
    /// Rest is compared exactly, with no tolerance, so a finished secret must have its values set
    /// back, not merely come close. A part marked in hidden rests at alpha 0, the others at alpha
    /// 1.
    /// </summary>
    private static bool AtRest(Secret s) =>
        s.parts.Select((v, i) => v.Offset == Vector2.Zero && v.Rotation == 0f && v.Scale == Vector2.One && v.Brightness == 0f
            && v.Alpha == (s.hidden[i] ? 0f : 1f)).All(x => x);

    /// <summary>
    /// Counts over the game's whole list of played clips, so a test either expects a total since
    /// the game began or compares with a count taken earlier.
    /// </summary>
    private static int Heard(TestGame g, string clip) => g.Audio.Played.Count(p => p == clip);

    [Fact]
    public void Every_room_has_two_or_three_secrets_each_with_its_drawings_and_its_own_sound()
    {
        var resources = TidyRooms.Scenes.GameSetup.CreateResources(TestGame.AssetRoot);
        foreach (var r in RoomCatalogue.All)
        {
            var list = SecretCatalogue.In(r.Number);
            Assert.InRange(list.Count, 2, 3);
            Assert.Equal(list.Count, list.Select(s => s.Id).Distinct().Count());
            foreach (var s in list)
            {
                Assert.True(s.Seconds is > 0.3f and < 4f, $"room {r.Number} {s.Id} lasts {s.Seconds} s");
                foreach (var part in s.Parts) Assert.True(resources.Exists(s.DrawingOf(part)), $"no drawing {s.DrawingOf(part)}");
            }
        }
        // Sound keys must differ across all rooms, not just within one: the tap test identifies a
        // secret by its key and expects to have heard it exactly once.
        Assert.Equal(SecretCatalogue.All.Count(), SecretCatalogue.All.Select(s => s.SoundKey).Distinct().Count());
    }

    /// <summary>Keeps the largest change any pose made to each piece.</summary>
    private sealed class Watch(int pieces) : SecretPose
    {
        public readonly float[] Change = new float[pieces];
        /// <summary>
        /// Moves, turns, scales, alpha and light share one slot per piece, and the largest size
        /// wins whatever its sign: a turn of -10 after a move of 0.5 leaves 10.
        /// </summary>
        private void Note(int i, float d) => Change[i] = Math.Max(Change[i], MathF.Abs(d));
        public override void Move(int i, float dx, float dy) => Note(i, MathF.Abs(dx) + MathF.Abs(dy));
        public override void Turn(int i, float degrees) => Note(i, degrees);
        /// <summary>
        /// Scale rests at 1, so the distance from 1 is noted: (1.1, 0.9) counts as 0.2, and (1, 1)
        /// as no change.
        /// </summary>
        public override void Scale(int i, float sx, float sy) => Note(i, MathF.Abs(sx - 1f) + MathF.Abs(sy - 1f));
        public override void Alpha(int i, float a) => Note(i, a);
        public override void Light(int i, float amount) => Note(i, amount);
    }

    [Fact]
    public void Every_secret_still_shows_with_reduced_motion_and_moves_less()
    {
        foreach (var s in SecretCatalogue.All)
        {
            // Runs the pose function by itself at 60 samples a second, from 0 up to but not
            // including the secret's length. Each run gets a new Watch, so the full and the calm
            // figures do not mix.
            Watch Play(bool calm)
            {
                var w = new Watch(s.Parts.Length);
                for (float t = 0; t < s.Seconds; t += 1 / 60f) s.Pose(w, t, calm);
                return w;
            }
            var full = Play(calm: false);
            var calm = Play(calm: true);
            Assert.True(calm.Change.Any(c => c > 0.01f), $"room {s.Room} {s.Id} shows nothing with reduced motion");
            // Compares the sums of the pieces' peaks, so one piece may move more if others move
            // less. The 1e-3 allows for float rounding when both runs peak alike.
            Assert.True(calm.Change.Sum() <= full.Change.Sum() + 1e-3f, $"room {s.Room} {s.Id} moves more with reduced motion");
        }
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Every_secret_is_found_by_a_tap_plays_its_motion_and_sound_and_comes_to_rest(int room)
    {
        var g = Room(room);
        var secrets = SecretsOf(g);
        Assert.Equal(SecretCatalogue.In(room).Count, secrets.Count);
        // Taken before the first tap, so error sounds from entering the room do not count against
        // the secrets.
        int errors = Heard(g, SoundSynth.Keys.Error);
        foreach (var s in secrets)
        {
            var at = Reachable(g, s);
            Assert.True(at != null, $"nothing of {s.info!.Id} can be tapped in room {room}");
            Assert.True(AtRest(s));
            g.Host.TapScreen(at!.Value);
            Assert.True(s.Playing, $"{s.info.Id} did not play");
            Assert.True(s.Found);
            Assert.Equal(1, Heard(g, s.info.SoundKey));
            bool moved = false;
            for (double t = 0; t < s.info.Seconds; t += TidyRooms.Engine.Hosting.HeadlessHost.FrameTime)
            {
                g.Host.Step();
                // Motion may show in any frame of the run, so the result is gathered over all of
                // them; a single sample could fall where the pose passes through rest.
                moved |= !AtRest(s) && s.Playing;
            }
            // Two spare frames let the secret end even if its last step falls just after the
            // loop's time has run out.
            g.Host.Step(2);
            Assert.True(moved, $"{s.info.Id} showed no motion");
            Assert.False(s.Playing);
            Assert.True(AtRest(s), $"{s.info.Id} was not left at rest");
        }
        // No wrong tap: not one error sound, and no task done.
        Assert.Equal(errors, Heard(g, SoundSynth.Keys.Error));
        Assert.Equal(0, GameData.CompletedTasks);
        Assert.Equal(secrets.Count, SecretsFound.Count(room));
        Assert.True(Stickers.Has(Stickers.ById("FirstSecret")!));
        Assert.True(Stickers.Has(Stickers.ById("RoomSecrets")!));
        // Played again, it is not found again.
        int mask = SecretsFound.Mask(room);
        var first = secrets[0];
        g.Host.TapScreen(Reachable(g, first)!.Value);
        Assert.True(first.Playing);
        Assert.Equal(2, Heard(g, first.info!.SoundKey));
        Assert.Equal(mask, SecretsFound.Mask(room));
    }

    /// <summary>
    /// Plays one room from start to finish and returns the probe's reports, one for each task. Both
    /// runs use seed 3 and step the same frames for the same taps, so the secrets switch is the one
    /// difference between them.
    /// </summary>
    private static List<(long, Vector3, ItemActionType)> Solve(int room, bool secrets, IReadOnlyList<Vector2> taps, out int found)
    {
        try
        {
            var g = new TestGame(seed: 3);
            // Set before the room is entered. The finally block turns the static switch on again
            // even when an assertion fails, or later tests would inherit it.
            RoomSecrets.On = secrets;
            g.EnterRoom(room);
            Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
            var probe = RoomScene.MainCameraNode!.AddComponent<FrameProbe>();
            foreach (var at in taps) { g.Host.TapScreen(at); g.Host.Step(3); }
            new RoomSolver(g).Solve();
            Assert.Equal(GameData.TotalTasks, probe.Reports.Count);
            found = SecretsFound.Count(room);
            return probe.Reports;
        }
        finally { RoomSecrets.On = true; }
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Tapping_every_secret_leaves_every_TaskCompleted_frame_as_it_was(int room)
    {
        // A separate game with the same seed supplies the tap points, since the run without
        // secrets has none to look for. They are kept as plain screen points and given to both
        // runs.
        var look = new TestGame(seed: 3).EnterRoom(room);
        Assert.True(look.Host.StepUntil(() => !RoomScene.bPause, 3));
        var taps = SecretsOf(look).Select(s => Reachable(look, s)!.Value).ToList();

        var without = Solve(room, secrets: false, taps, out int none);
        var with = Solve(room, secrets: true, taps, out int all);
        Assert.Equal(0, none);
        Assert.Equal(SecretCatalogue.In(room).Count, all);
        Assert.Equal(without.Count, with.Count);
        for (int i = 0; i < without.Count; i++)
            Assert.True(without[i] == with[i], $"room {room}, task {i + 1}: {without[i]} without secrets, {with[i]} with them");
    }

    /// <summary>
    /// Walks one secret through each blocker in turn. Tap() is called directly to test the secret's
    /// own refusal, while TapScreen goes through the pointer.
    /// </summary>
    [Fact]
    public void A_secret_takes_no_tap_in_the_opening_pause_under_a_pop_up_or_a_hint_with_a_tool_out_or_in_the_tutorial()
    {
        var g = new TestGame(seed: 7);
        AdsManager.StartInventory = AdInventory.Never;
        g.EnterRoom(2);
        var s = SecretsOf(g)[0];
        // The room's first two seconds.
        Assert.True(RoomScene.bPause);
        Assert.False(s.Tap());
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause, 3));
        var at = Reachable(g, s)!.Value;

        // The pause pop-up lies over it.
        g.Room.btnPauseClick();
        g.Host.StepSeconds(0.5);
        Assert.NotSame(s.Node, g.Runtime.Pointer.TargetAt(at));
        g.Host.TapScreen(at);
        Assert.False(s.Tap());
        g.Room.btnResumeGameClick();
        // Closing the pop-up takes time, so this waits until the pause has ended, no menu is
        // active and the pointer reaches the secret again.
        Assert.True(g.Host.StepUntil(() => !RoomScene.bPause && MenuManager.activeMenu == "" && Reachable(g, s) != null, 6));

        // A hint shows the tidy room: the room's blocker is over everything.
        g.Room.ShowHint();
        g.Host.Step(2);
        g.Host.TapScreen(at);
        Assert.False(s.Found);
        Assert.True(g.Host.StepUntil(() => !g.Room.bHintActivated, 6));

        // A tool picked up by a click: the next click drops it, and the secret stays untouched.
        var tool = g.Find("Tool01Mask")!.GetChild(0);
        // This click takes the tool out. The click at the secret's point then puts it away, and
        // activeToolNo returns to 0 some frames later, hence the wait.
        g.Host.TapScreen(g.Host.ToScreen(g.World(tool)));
        Assert.True(CleaningTool.activeToolNo > 0);
        Assert.False(s.Tap());
        g.Host.TapScreen(at);
        Assert.False(s.Found);
        Assert.True(g.Host.StepUntil(() => CleaningTool.activeToolNo == 0, 5));

        Assert.False(s.Found);
        Assert.Equal(0, SecretsFound.Count(2));
        // The same secret can be found once nothing blocks it, which shows that the refusals above
        // came from the blockers and not from a secret that never works.
        g.Host.TapScreen(Reachable(g, s)!.Value);
        Assert.True(s.Found);

        // Off in the tutorial.
        var t = Room(1, tutorialDone: false);
        Assert.True(Tutorial.bTutorial);
        foreach (var secret in SecretsOf(t)) Assert.False(secret.Tap());
        Assert.Equal(0, SecretsFound.Count(1));
    }

    [Fact]
    public void Things_of_the_room_win_the_pointer_over_a_secret()
    {
        var g = Room(3);
        var s = SecretsOf(g)[0];
        var at = Reachable(g, s)!.Value;
        var item = g.Items().First(i => i.Kind.CanDrag);
        // Moves the item so that its collider's middle, not its pivot, lies on the tap point, and
        // keeps its Z. The subtracted part is the middle's distance from the pivot: for a point at
        // x = 2 and a middle 0.3 to the right of the pivot, the item goes to x = 1.7.
        item.Node.Position = new Vector3(g.Runtime.ScreenToWorld(new Vector3(at, 0)).X, g.Runtime.ScreenToWorld(new Vector3(at, 0)).Y, item.Node.Position.Z)
            - new Vector3(item.Node.TransformPoint(item.Node.GetComponent<Collider2D>()!.Offset) - new Vector2(item.Node.Position.X, item.Node.Position.Y), 0);
        Assert.Same(item.Node, g.Runtime.Pointer.TargetAt(at));
        g.Host.TapScreen(at);
        Assert.False(s.Found);
    }

    [Fact]
    public void The_ring_lists_the_secrets_found_and_Enter_plays_one_and_the_map_counts_them()
    {
        var g = Room(2);
        var secrets = SecretsOf(g);
        Assert.DoesNotContain(KeyboardFocus.Instance!.Candidates(), n => n.GetComponent<Secret>() != null);
        g.Host.TapScreen(Reachable(g, secrets[1])!.Value);
        // Lets the tapped secret finish first, so that Playing after Enter can come only from the
        // key press.
        g.Host.StepSeconds(secrets[1].info!.Seconds + 0.2);
        var stops = KeyboardFocus.Instance!.Candidates();
        Assert.Equal([secrets[1].Node], stops.Where(n => n.GetComponent<Secret>() != null));
        // Found secrets come last, after the buttons, tools and things.
        Assert.Same(secrets[1].Node, stops[^1]);
        new TidyRooms.Game.Tests.Options.KeyboardSolver(g).FocusOn(secrets[1].Node);
        int heard = Heard(g, secrets[1].info!.SoundKey);
        g.Host.PressKey(Key.Enter);
        g.Host.Step();
        Assert.True(secrets[1].Playing);
        Assert.Equal(heard + 1, Heard(g, secrets[1].info!.SoundKey));

        // The sound switch silences it; it still plays.
        g.Host.StepSeconds(secrets[1].info!.Seconds + 0.2);
        SoundManager.soundOn = 0;
        g.Host.PressKey(Key.Enter);
        g.Host.Step();
        Assert.True(secrets[1].Playing);
        Assert.Equal(heard + 1, Heard(g, secrets[1].info!.SoundKey));
        // The switch is static, so it is turned on again for the tests that follow.
        SoundManager.soundOn = 1;

        g.Open("Map");
        // Three plays of one secret still count as one found, and room 3, where nothing was
        // tapped, shows 0.
        var count = g.Find("ButtonPlayRoom2/Secrets/Count")!.GetComponent<UILabel>()!;
        Assert.Equal($"1/{SecretCatalogue.In(2).Count}", count.Text);
        Assert.Equal($"0/{SecretCatalogue.In(3).Count}", g.Find("ButtonPlayRoom3/Secrets/Count")!.GetComponent<UILabel>()!.Text);
    }
}
