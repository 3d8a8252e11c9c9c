/*
 * Run builds a PlainGame and blocks in its Run loop until the game ends itself, then prints the
 * figures the game kept. Inside, LoadContent turns each path from Files into a texture with a
 * fixed place in _art, and Draw paints that list every frame. The first frame at or past the time
 * limit also takes the memory reading and asks to exit.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using TidyRooms.Engine.MonoGame.Rendering;
using TidyRooms.Engine.Resources;
using TidyRooms.Scenes;
using Xna = Microsoft.Xna.Framework;

namespace TidyRooms.Bench;

/// <summary>
/// `plain N [SECONDS]`: the memory baseline. A plain MonoGame program that rasterises room N's
/// art (its background, items, tools and the interface art) once, one texture each, draws it all
/// with SpriteBatch for two seconds (or SECONDS) and prints its resident memory.
/// </summary>
public static class PlainRoom
{
    public static void Run(int room, double seconds = 2)
    {
        using var game = new PlainGame(room, seconds);
        game.Run();
        Console.WriteLine($"Plain room {room}: {game.ResidentMb:F0} MB resident, {game.Textures} textures");
    }

    private sealed class PlainGame : Xna.Game
    {
        private readonly int _room;
        private readonly List<(Texture2D Texture, Xna.Vector2 At)> _art = [];
        private SpriteBatch? _batch;
        private readonly double _seconds;

        public PlainGame(int room, double seconds)
        {
            _room = room;
            _seconds = seconds;
            // The manager registers itself with the game, so no reference is kept; it must exist
            // before Run for there to be a GraphicsDevice.
            _ = new Xna.GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720 };
        }

        /// <summary>
        /// Stays 0 until Draw reaches the time limit.
        /// </summary>
        public double ResidentMb { get; private set; }
        public int Textures => _art.Count;

        /// <summary>
        /// The background must come first, since LoadContent places by position in this sequence.
        /// Missing folders are skipped; sorting keeps the order repeatable.
        /// </summary>
        private IEnumerable<string> Files()
        {
            var root = GameSetup.DefaultAssetRoot;
            yield return Path.Combine(root, "BGCompressed", $"Room{_room}.svg");
            foreach (var dir in new[] { Path.Combine(root, "Items", $"Room{_room}"), Path.Combine(root, "Prefabs", "Tools"), Path.Combine(root, "UI") })
                if (Directory.Exists(dir))
                    foreach (var f in Directory.GetFiles(dir, "*.svg").Order()) yield return f;
        }

        protected override void LoadContent()
        {
            _batch = new SpriteBatch(GraphicsDevice);
            // Fixed seed: the same files land in the same places on each run.
            var rng = new Random(1);
            foreach (var file in Files())
            {
                var info = SvgInfo.Read(file);
                var img = SvgRasterizer.RasterizeFile(file, info.Size, 1f);
                var tex = new Texture2D(GraphicsDevice, img.Width, img.Height);
                tex.SetData(img.Pixels);
                // Count is read before the Add, so only the background sees 0; the rest get x
                // 0-1179 and y 0-619, their top-left corners inside the 1280x720 window.
                _art.Add((tex, _art.Count == 0 ? new Xna.Vector2(0, -60) : new Xna.Vector2(rng.Next(0, 1180), rng.Next(0, 620))));
            }
        }

        protected override void Draw(Xna.GameTime gameTime)
        {
            GraphicsDevice.Clear(Xna.Color.Black);
            // Deferred keeps list order, so the background lies beneath the rest.
            _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
            foreach (var (tex, at) in _art) _batch.Draw(tex, at, Xna.Color.White);
            _batch.End();
            if (gameTime.TotalGameTime.TotalSeconds >= _seconds)
            {
                // Read before Exit, while the textures are still held; bytes to MB, so 209,715,200
                // gives 200.
                ResidentMb = Environment.WorkingSet / (1024.0 * 1024.0);
                Exit();
            }
        }
    }
}
