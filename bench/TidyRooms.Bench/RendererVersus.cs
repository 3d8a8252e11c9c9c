using System.Diagnostics;
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using TidyRooms.Engine;
using TidyRooms.Engine.MonoGame;
using TidyRooms.Engine.MonoGame.Rendering;
using TidyRooms.Engine.Rendering;
using TidyRooms.Engine.Resources;
using TidyRooms.Scenes;
using Xna = Microsoft.Xna.Framework;

namespace TidyRooms.Bench;

/// <summary>
/// `versus`: the engine's renderer and a plain MonoGame SpriteBatch draw the same quads from the
/// same atlas in one window, N = 100, 1,000 and 10,000, taking turns; prints the median frame
/// cost of each and their ratio. A second row per N starts from a scene of N nodes, as the game
/// does every frame: the engine walks it into a draw list and draws that, SpriteBatch reads each
/// node's place and draws it. Run it in a real X display (xvfb-run for a private one).
/// </summary>
public static class RendererVersus
{
    /// <summary>
    /// An odd number, so the median is a time that was really measured.
    /// </summary>
    private const int Rounds = 5;

    public static void Run(int framesPerRound)
    {
        Log.ToStandardError = false;
        using var game = new VersusGame();
        game.RunOneFrame(); // opens the window and the device
        game.Prepare();
        Console.WriteLine($"renderer vs SpriteBatch, {Rounds} turns of {framesPerRound} frames each, medians per frame " +
                          "(drawing = the draw code's CPU time; frame = drawing + present)");
        foreach (int n in new[] { 100, 1000, 10000 })
        {
            game.Build(n);
            foreach (bool scene in new[] { false, true })
            {
                game.FromScene = scene;
                var drawing = new[] { new List<double>(), new List<double>() };
                var frame = new[] { new List<double>(), new List<double>() };
                for (int round = -1; round < Rounds; round++) // round -1 warms both up
                    for (int who = 0; who < 2; who++)
                    {
                        game.Engine = who == 0;
                        game.DrawMs = 0;
                        var sw = Stopwatch.StartNew();
                        for (int f = 0; f < framesPerRound; f++) game.RunOneFrame();
                        if (round < 0) continue;
                        frame[who].Add(sw.Elapsed.TotalMilliseconds / framesPerRound);
                        drawing[who].Add(game.DrawMs / framesPerRound);
                    }
                double de = Median(drawing[0]), ds = Median(drawing[1]), fe = Median(frame[0]), fs = Median(frame[1]);
                string what = scene ? "from the scene" : "quads given  ";
                Console.WriteLine($"N = {n,6}, {what}: drawing {de:F3} ms vs {ds:F3} ms = {de / ds:F2}x; frame {fe:F3} ms vs {fs:F3} ms = {fe / fs:F2}x; " +
                                  $"{game.EngineDrawCalls} vs {game.BatchDrawCalls} draw calls, {game.EngineQuads} quads");
            }
        }
    }

    /// <summary>
    /// Sorts a copy and leaves the caller's list alone. An even count averages the middle two, so
    /// 4, 1, 3, 2 gives 2.5. The list must not be empty, or the index fails.
    /// </summary>
    public static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private sealed class VersusGame : Xna.Game
    {
        private readonly Xna.GraphicsDeviceManager _graphics;
        private Renderer? _renderer;
        private SpriteBatch? _batch;
        private readonly DrawList _list = new();
        private readonly DrawList _walked = new();
        private readonly Runtime _scene = new();
        private readonly SceneWalker _walker;
        private readonly List<(Node Node, Sprite Sprite, Texture2D Texture, Xna.Rectangle Source, float TexelScale)> _nodes = [];
        private readonly Camera2D _camera = new() { Position = new Vector3(640, 360, -10), OrthographicSize = 360 };
        private readonly List<Sprite> _sprites = [];
        private (Texture2D Texture, Xna.Rectangle Source, Xna.Vector2 At, float Rotation, float Scale)[] _quads = [];
        private double _now;

        public VersusGame()
        {
            _graphics = new Xna.GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720, SynchronizeWithVerticalRetrace = false,
            };
            IsFixedTimeStep = false;
            _walker = new SceneWalker(_scene);
        }

        public bool Engine = true;
        /// <summary>Start each frame from the scene's nodes (the engine builds its draw list) rather than from ready quads.</summary>
        public bool FromScene;
        public int EngineQuads;
        public double DrawMs;
        /// <summary>
        /// Counts from the latest frame of each side, not sums.
        /// </summary>
        public int EngineDrawCalls, BatchDrawCalls;

        /// <summary>Room 8's items, rasterised into the engine's atlas.</summary>
        public void Prepare()
        {
            _renderer = new Renderer(GraphicsDevice);
            _batch = new SpriteBatch(GraphicsDevice);
            foreach (var file in Directory.GetFiles(Path.Combine(GameSetup.DefaultAssetRoot, "Items", "Room8"), "*.svg").Order())
            {
                var info = SvgInfo.Read(file);
                _sprites.Add(new Sprite(Path.GetFileNameWithoutExtension(file), info.Size) { SourceFile = file });
            }
            // One loading frame draws every sprite once, so all of them are on the GPU.
            _list.Clear();
            // The sprites are spread 30 units apart from x = 40, all inside the view's height.
            // Build later asks the cache for their pictures, so this frame has to come first.
            for (int i = 0; i < _sprites.Count; i++) Add(_sprites[i], new Vector2(40 + i * 30, 360), 0f, 0.6f);
            _renderer.Draw(_list, _camera, new PlayArea(0, 0, 1280, 720), 1280, 720, newScene: true, now: 0);
        }

        private void Add(Sprite s, Vector2 at, float rotation, float scale)
        {
            // The ref points at the slot inside the list, so the assignments below fill the stored
            // item directly.
            ref var item = ref _list.Add();
            item.Kind = DrawKind.Sprite;
            item.Sprite = s;
            // The rectangle is centred on the origin, which makes the sprite turn about its
            // middle.
            var half = s.DesignSize * 0.5f;
            item.Min = -half;
            item.Max = half;
            item.UvMin = Vector2.Zero;
            item.UvMax = Vector2.One;
            item.Color = Color.White;
            // Scale and rotation must come before translation, or they would also move the
            // sprite's position around the world origin.
            item.Transform = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rotation) * Matrix3x2.CreateTranslation(at);
        }

        /// <summary>N quads at random places and angles, the same list for both, and a scene of N nodes drawing the same.</summary>
        public void Build(int n)
        {
            var rng = new Random(n);
            _list.Clear();
            foreach (var (node, _, _, _, _) in _nodes) _scene.Destroy(node);
            _scene.RunFrame(0f);
            _nodes.Clear();
            _quads = new (Texture2D, Xna.Rectangle, Xna.Vector2, float, float)[n];
            for (int i = 0; i < n; i++)
            {
                var s = _sprites[rng.Next(_sprites.Count)];
                var at = new Vector2(rng.NextSingle() * 1280, rng.NextSingle() * 720);
                float rot = (rng.NextSingle() - 0.5f) * 0.6f, scale = 0.3f + rng.NextSingle() * 0.3f;
                Add(s, at, rot, scale);
                var pic = _renderer!.Cache.PictureFor(s) ?? throw new InvalidOperationException($"{s} has no picture");
                var r = pic.Rect;
                // The picture was drawn at its wanted scale; SpriteBatch scales texels, so undo that.
                float texelScale = scale * s.DesignSize.X / r.Width;
                _quads[i] = (pic.Texture!, new Xna.Rectangle(r.X, r.Y, r.Width, r.Height), new Xna.Vector2(at.X, 720 - at.Y), -rot, texelScale);
                var node = new Node("q" + i)
                {
                    LocalPosition = new Vector3(at, 0), LocalRotation = rot * 180f / MathF.PI, LocalScale = new Vector3(scale, scale, 1),
                };
                node.AddComponent<SpriteRenderer>().Sprite = s;
                _scene.AddToScene(node);
                _nodes.Add((node, s, pic.Texture!, new Xna.Rectangle(r.X, r.Y, r.Width, r.Height), texelScale / scale));
            }
        }

        protected override void Draw(Xna.GameTime gameTime)
        {
            if (_renderer == null) { GraphicsDevice.Clear(Xna.Color.Black); return; }
            var before = GraphicsDevice.Metrics;
            long t0 = Stopwatch.GetTimestamp();
            if (Engine)
            {
                _now += 1 / 60.0;
                var list = _list;
                if (FromScene)
                {
                    _walker.BuildDrawList(_walked);
                    list = _walked;
                }
                _renderer.Draw(list, _camera, new PlayArea(0, 0, 1280, 720), 1280, 720, newScene: false, now: _now);
                EngineQuads = _renderer.LastQuads;
            }
            else
            {
                GraphicsDevice.Clear(new Xna.Color(0.16f, 0.13f, 0.12f, 1f));
                _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
                if (FromScene)
                    foreach (var (node, _, texture, source, texelScale) in _nodes)
                    {
                        // What a plain game does each frame: read each thing's place and draw it there.
                        var p = node.Position;
                        var sc = node.LocalScale;
                        _batch.Draw(texture, new Xna.Vector2(p.X, 720 - p.Y), source, Xna.Color.White, -node.LocalRotation * MathF.PI / 180f,
                            new Xna.Vector2(source.Width * 0.5f, source.Height * 0.5f), sc.X * texelScale, SpriteEffects.None, 0f);
                    }
                else
                    foreach (var q in _quads)
                        _batch.Draw(q.Texture, q.At, q.Source, Xna.Color.White, q.Rotation,
                            new Xna.Vector2(q.Source.Width * 0.5f, q.Source.Height * 0.5f), q.Scale, SpriteEffects.None, 0f);
                _batch.End();
            }
            DrawMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            int calls = (int)(GraphicsDevice.Metrics - before).DrawCount;
            if (Engine) EngineDrawCalls = calls; else BatchDrawCalls = calls;
        }

        protected override void Dispose(bool disposing)
        {
            // Either may still be null if the game is disposed before Prepare; both are released
            // before the base class tears down the device.
            if (disposing) { _renderer?.Dispose(); _batch?.Dispose(); }
            base.Dispose(disposing);
        }
    }
}
