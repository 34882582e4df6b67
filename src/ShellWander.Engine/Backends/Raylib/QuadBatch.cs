using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace ShellWander.Engine.Backends.Raylib;

/// <summary>
/// The window's quads written straight into one vertex buffer of its own (four corners a quad: position, texture
/// coordinate, colour; a fixed index buffer makes the two triangles) and drawn a run of one texture and shader at a time, instead of a dozen calls into the
/// native library per quad. Flushed before anything else touches the target (a clear, a clip, another target).
/// Needs vertex array objects (GL 3.3, ES 3); <see cref="TryCreate"/> is null without them.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    /// <summary>Quads one upload holds; a longer pass is drawn in several.</summary>
    public const int Capacity = 4096;

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401, UniformVec4 = 3, UniformInt = 4;
    private const int VerticesPerQuad = 4, IndicesPerQuad = 6;

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public float X, Y, U, V;
        public uint Rgba;
    }

    private struct Run
    {
        public uint Texture;
        public ShaderProgram Shader;
        public int First, Count;
    }

    /// <summary>A shader as the batch binds it: its GL name and the locations raylib found for it.</summary>
    public readonly record struct ShaderProgram(uint Id, int Mvp, int ColorDiffuse, int Sampler);

    private readonly Vertex* _vertices;
    private readonly uint _vao, _vbo, _ebo;
    private readonly Run[] _runs = new Run[256];
    private int _count, _runCount;

    private QuadBatch(uint vao, uint vbo, uint ebo, Vertex* vertices)
    {
        _vao = vao;
        _vbo = vbo;
        _ebo = ebo;
        _vertices = vertices;
    }

    /// <summary>raylib's default shader, for ordinary quads.</summary>
    public static ShaderProgram DefaultShader => Of(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());

    /// <summary>A shader raylib loaded (default vertex stage, so its attributes sit where the default's do).</summary>
    public static ShaderProgram Of(Shader shader) => Of(shader.Id, shader.Locs);

    private static ShaderProgram Of(uint id, int* locs) => new(id,
        locs[(int)ShaderLocationIndex.MatrixMvp], locs[(int)ShaderLocationIndex.ColorDiffuse], locs[(int)ShaderLocationIndex.MapAlbedo]);

    public static QuadBatch? TryCreate()
    {
        uint vao = Rlgl.LoadVertexArray();
        if (vao == 0) return null;
        Rlgl.EnableVertexArray(vao);
        int bytes = Capacity * VerticesPerQuad * sizeof(Vertex);
        var vertices = (Vertex*)NativeMemory.AllocZeroed((nuint)bytes);
        uint vbo = Rlgl.LoadVertexBuffer(vertices, bytes, true);
        int stride = sizeof(Vertex);
        // raylib binds every shader's attributes to fixed places: position 0, texture coordinate 1, colour 3.
        Rlgl.SetVertexAttribute(0, 2, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, stride, 8);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, stride, 16);
        Rlgl.EnableVertexAttribute(3);
        // 16-bit indices, as raylib draws elements: 4,096 quads stay below 65,536 corners.
        var indices = new ushort[Capacity * IndicesPerQuad];
        for (int q = 0; q < Capacity; q++)
        {
            int i = q * IndicesPerQuad, v = q * VerticesPerQuad;
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        uint ebo;
        fixed (ushort* p = indices) ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        return new QuadBatch(vao, vbo, ebo, vertices);
    }

    /// <summary>
    /// Queues one quad: corners in the target's drawing coordinates (y down), bottom-left, bottom-right, top-right,
    /// top-left, with their texture coordinates (u0, v at the bottom) to (u1, v at the top).
    /// </summary>
    public void Add(uint texture, in ShaderProgram shader, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl,
        float u0, float u1, float vBottom, float vTop, uint rgba)
    {
        if (_count == Capacity) Flush();
        if (_runCount == 0 || _runs[_runCount - 1].Texture != texture || _runs[_runCount - 1].Shader != shader)
        {
            if (_runCount == _runs.Length) Flush();
            _runs[_runCount++] = new Run { Texture = texture, Shader = shader, First = _count, Count = 0 };
        }
        _runs[_runCount - 1].Count++;
        var v = _vertices + _count * VerticesPerQuad;
        v[0] = new Vertex { X = bl.X, Y = bl.Y, U = u0, V = vBottom, Rgba = rgba };
        v[1] = new Vertex { X = br.X, Y = br.Y, U = u1, V = vBottom, Rgba = rgba };
        v[2] = new Vertex { X = tr.X, Y = tr.Y, U = u1, V = vTop, Rgba = rgba };
        v[3] = new Vertex { X = tl.X, Y = tl.Y, U = u0, V = vTop, Rgba = rgba };
        _count++;
    }

    /// <summary>Draws what is queued with the current model-view and projection, then empties the batch.</summary>
    public void Flush()
    {
        if (_count == 0) return;
        // Whatever raylib queued itself goes first, so the order stays the order things were drawn in.
        Rlgl.DrawRenderBatchActive();
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.EnableVertexArray(_vao);
        Rlgl.UpdateVertexBuffer(_vbo, _vertices, _count * VerticesPerQuad * sizeof(Vertex), 0);
        Rlgl.ActiveTextureSlot(0);
        uint bound = 0;
        var white = stackalloc float[] { 1, 1, 1, 1 };
        int unit = 0;
        for (int i = 0; i < _runCount; i++)
        {
            ref readonly var run = ref _runs[i];
            if (run.Shader.Id != bound)
            {
                bound = run.Shader.Id;
                Rlgl.EnableShader(bound);
                Rlgl.SetUniformMatrix(run.Shader.Mvp, mvp);
                if (run.Shader.ColorDiffuse >= 0) Rlgl.SetUniform(run.Shader.ColorDiffuse, white, UniformVec4, 1);
                if (run.Shader.Sampler >= 0) Rlgl.SetUniform(run.Shader.Sampler, &unit, UniformInt, 1);
            }
            Rlgl.EnableTexture(run.Texture);
            Rlgl.DrawVertexArrayElements(run.First * IndicesPerQuad, run.Count * IndicesPerQuad, null);
        }
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        _count = 0;
        _runCount = 0;
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        NativeMemory.Free(_vertices);
    }
}
