using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace TidyRooms.Engine.MonoGame.Rendering;

/// <summary>
/// Collects textured quads and draws each run that shares a texture and scissor with one call.
/// Positions are play-area pixels, y up; colours are premultiplied.
/// </summary>
internal sealed class QuadBatch : IDisposable
{
    /// <summary>
    /// Four vertices a quad gives 16384, so the highest index, 16383, fits a signed short; above
    /// 8192 quads the casts in BuildIndices would wrap.
    /// </summary>
    private const int MaxQuads = 4096;
    private static readonly short[] Indices = BuildIndices();

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly RasterizerState _plain = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private readonly RasterizerState _scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private Texture2D? _texture;
    private Rectangle? _scissor;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private int _quads;

    public QuadBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            LightingEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
    }

    /// <summary>Draw calls issued since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>
    /// Total since Begin, while _quads counts only the run not yet drawn and falls to 0 at each
    /// flush.
    /// </summary>
    public int Quads { get; private set; }

    private static short[] BuildIndices()
    {
        var idx = new short[MaxQuads * 6];
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            // Two triangles share the diagonal from corner 0 to corner 2: quad 1 has v = 4 and
            // gets 4, 5, 6 and 4, 6, 7.
            idx[i] = (short)v; idx[i + 1] = (short)(v + 1); idx[i + 2] = (short)(v + 2);
            idx[i + 3] = (short)v; idx[i + 4] = (short)(v + 2); idx[i + 5] = (short)(v + 3);
        }
        return idx;
    }

    /// <param name="copy">Pictures are copied as they are, pixel for pixel (no blending, no filtering).</param>
    public void Begin(int width, int height, bool copy = false)
    {
        DrawCalls = 0;
        Quads = 0;
        _quads = 0;
        _texture = null;
        _scissor = null;
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, 0, height, -1, 1);
        _device.BlendState = copy ? BlendState.Opaque : BlendState.AlphaBlend; // premultiplied
        _sampler = copy ? SamplerState.PointClamp : SamplerState.LinearClamp;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _plain;
        // Making a texture (a pointer's picture, an atlas page) binds it behind MonoGame's record
        // of what is bound; a frame drawn from one page only would otherwise sample that texture.
        _device.Textures[0] = null;
    }

    /// <summary>Adds a quad: corners top-left, top-right, bottom-right, bottom-left with their texture coordinates.</summary>
    public void Add(Texture2D texture, Rectangle? scissor,
        NVector2 p0, NVector2 p1, NVector2 p2, NVector2 p3,
        NVector2 t0, NVector2 t1, NVector2 t2, NVector2 t3, XnaColor color)
    {
        // This must come before the fields change, because Flush draws with the old texture and
        // scissor. A full array also breaks the run: 5000 matching quads go out as 4096 and 904.
        if (_quads > 0 && (texture != _texture || scissor != _scissor || _quads == MaxQuads)) Flush();
        _texture = texture;
        _scissor = scissor;
        int v = _quads * 4;
        _vertices[v] = new VertexPositionColorTexture(new Vector3(p0.X, p0.Y, 0), color, new Vector2(t0.X, t0.Y));
        _vertices[v + 1] = new VertexPositionColorTexture(new Vector3(p1.X, p1.Y, 0), color, new Vector2(t1.X, t1.Y));
        _vertices[v + 2] = new VertexPositionColorTexture(new Vector3(p2.X, p2.Y, 0), color, new Vector2(t2.X, t2.Y));
        _vertices[v + 3] = new VertexPositionColorTexture(new Vector3(p3.X, p3.Y, 0), color, new Vector2(t3.X, t3.Y));
        _quads++;
        Quads++;
    }

    public void Flush()
    {
        if (_quads == 0 || _texture == null) { _quads = 0; return; }
        if (_scissor is { } s)
        {
            _device.RasterizerState = _scissored;
            _device.ScissorRectangle = s;
        }
        else _device.RasterizerState = _plain;
        _effect.Texture = _texture;
        _effect.CurrentTechnique.Passes[0].Apply();
        _device.SamplerStates[0] = _sampler;
        _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quads * 4, Indices, 0, _quads * 2);
        DrawCalls++;
        _quads = 0;
    }

    public void End() => Flush();

    /// <summary>
    /// The device and the textures belong to the callers and stay alive.
    /// </summary>
    public void Dispose()
    {
        _effect.Dispose();
        _plain.Dispose();
        _scissored.Dispose();
    }
}
