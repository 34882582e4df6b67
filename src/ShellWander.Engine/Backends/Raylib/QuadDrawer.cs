using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using ShellWander.Engine.Rendering;

namespace ShellWander.Engine.Backends.Raylib;

/// <summary>
/// Draws a pass's quads into the target being drawn: through the <see cref="QuadBatch"/> (its vertex buffers and
/// one draw call per run of texture and shader), or quad by quad through rlgl's immediate calls where the GL has no
/// vertex array objects. Holds the shaders quads may ask for (the default one and grey) and the white texture that
/// untextured quads sample.
/// </summary>
internal sealed class QuadDrawer : IDisposable
{
    private const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    private readonly GpuTextures _textures;
    private readonly Shader _gray;
    private readonly Texture2D _white;
    private readonly QuadBatch? _batch;
    private readonly QuadBatch.ShaderProgram _defaultProgram, _grayProgram;

    internal QuadDrawer(GpuTextures textures)
    {
        _textures = textures;
        _gray = Raylib_cs.Raylib.LoadShaderFromMemory(null, GrayFragment);
        unsafe
        {
            byte* white = stackalloc byte[] { 255, 255, 255, 255 };
            uint id = Rlgl.LoadTexture(white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
            _white = new Texture2D { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        _batch = QuadBatch.TryCreate();
        _defaultProgram = QuadBatch.DefaultShader;
        _grayProgram = QuadBatch.Of(_gray);
    }

    /// <summary>Draws <paramref name="quads"/> (design coordinates, y down) into a target <paramref name="targetHeight"/> tall.</summary>
    public void Draw(ReadOnlySpan<DrawQuad> quads, float targetHeight)
    {
        if (_batch is not { } batch)
        {
            DrawImmediate(quads, targetHeight);
            return;
        }
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            if (!TrySample(q, out var tex, out var uv)) continue;
            var c = q.Color;
            uint rgba = c.R8 | (uint)c.G8 << 8 | (uint)c.B8 << 16 | (uint)c.A8 << 24;
            batch.Add(tex.Id, q.Shader == MaterialShader.Gray ? _grayProgram : _defaultProgram,
                new Vector2(q.P0.X, targetHeight - q.P0.Y), new Vector2(q.P1.X, targetHeight - q.P1.Y),
                new Vector2(q.P2.X, targetHeight - q.P2.Y), new Vector2(q.P3.X, targetHeight - q.P3.Y),
                uv.U0, uv.U1, uv.VBottom, uv.VTop, rgba);
        }
        batch.Flush();
    }

    // Without vertex array objects: every quad through rlgl's immediate calls.
    private void DrawImmediate(ReadOnlySpan<DrawQuad> quads, float targetHeight)
    {
        var shader = MaterialShader.Default;
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            if (!TrySample(q, out var tex, out var uv)) continue;
            if (q.Shader != shader)
            {
                if (shader != MaterialShader.Default) Raylib_cs.Raylib.EndShaderMode();
                shader = q.Shader;
                if (shader == MaterialShader.Gray) Raylib_cs.Raylib.BeginShaderMode(_gray);
            }
            var c = q.Color;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
            Rlgl.TexCoord2f(uv.U0, uv.VBottom); Rlgl.Vertex2f(q.P0.X, targetHeight - q.P0.Y);
            Rlgl.TexCoord2f(uv.U1, uv.VBottom); Rlgl.Vertex2f(q.P1.X, targetHeight - q.P1.Y);
            Rlgl.TexCoord2f(uv.U1, uv.VTop); Rlgl.Vertex2f(q.P2.X, targetHeight - q.P2.Y);
            Rlgl.TexCoord2f(uv.U0, uv.VTop); Rlgl.Vertex2f(q.P3.X, targetHeight - q.P3.Y);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        if (shader != MaterialShader.Default) Raylib_cs.Raylib.EndShaderMode();
    }

    private struct TexCoords
    {
        public float U0, U1, VTop, VBottom;
    }

    // The texture a quad samples and where in it (the white texture whole for an untextured quad); false when its
    // texture has no GPU copy (released), so the quad is not drawn.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TrySample(in DrawQuad q, out Texture2D tex, out TexCoords uv)
    {
        if (q.Texture is null)
        {
            tex = _white;
            uv = new TexCoords { U0 = 0, U1 = 1, VTop = 0, VBottom = 1 };
            return true;
        }
        if (!_textures.TryGet(q.Texture, out var slot)) { tex = default; uv = default; return false; }
        tex = slot.Texture;
        float w = tex.Width, h = tex.Height;
        uv.U0 = q.Source.X / w; uv.U1 = q.Source.XMax / w;
        uv.VTop = q.Source.Y / h; uv.VBottom = q.Source.YMax / h;
        // A render texture's rows are stored bottom-up.
        if (slot.IsTarget) { uv.VTop = 1 - uv.VTop; uv.VBottom = 1 - uv.VBottom; }
        return true;
    }

    public void Dispose()
    {
        Rlgl.UnloadTexture(_white.Id);
        Raylib_cs.Raylib.UnloadShader(_gray);
        _batch?.Dispose();
    }
}
