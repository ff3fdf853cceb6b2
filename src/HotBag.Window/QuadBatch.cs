using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs;

namespace HotBag.Engine.Window;

/// <summary>
/// Textured quads written straight into a vertex array of the engine's own and handed to the
/// driver as one buffer upload and one draw per run of the same texture, instead of a drawing
/// call per quad. The corners are worked out exactly as the drawing library's textured-rectangle
/// call does, and drawn with its plain shader, matrices and blending, so the picture is the same.
/// Quads queued here are flushed before anything else is drawn (<see cref="Flush"/>), which keeps
/// the drawing order. One window per process draws from one thread.
/// </summary>
internal sealed unsafe partial class QuadBatch : IDisposable
{
    /// <summary>Indices are 16-bit, so one draw holds at most 65,536 vertices.</summary>
    private const int MaxQuads = 16384;
    private const int FirstCapacity = 1024;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401, UniformVec4 = 3, UniformInt = 4;
    private const int PositionAttribute = 0, TexCoordAttribute = 1, ColorAttribute = 3;
    /// <summary>Depth is not tested in 2D; any depth inside the view volume draws alike.</summary>
    private const float Depth = -0.5f;

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public float X, Y, Z, U, V;
        public RL.Color Color;
    }

    private Vertex[] _vertices = new Vertex[FirstCapacity * 4];
    private int _quads;
    private uint _texture;
    private uint _vao, _vbo, _ebo;
    private int _gpuCapacity;
    /// <summary>Where in the card's buffer, in quads, the next flush writes.</summary>
    private int _gpuStart;

    /// <summary>
    /// Queues a quad as the library's textured-rectangle call would draw it: the <paramref name="source"/>
    /// part of a texture of the given size (negative width mirrors it), placed at
    /// <paramref name="dest"/> about <paramref name="origin"/>, turned by <paramref name="rotation"/> degrees.
    /// </summary>
    public void Add(uint texture, float textureWidth, float textureHeight, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RL.Color tint)
    {
        if (texture == 0) return; // nothing to draw with, as in the library's own call
        if (_quads > 0 && (texture != _texture || _quads == MaxQuads)) Flush();
        _texture = texture;
        if (_quads * 4 == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);

        bool flipX = false;
        if (source.Width < 0) { flipX = true; source.Width = -source.Width; }
        if (source.Height < 0) source.Y -= source.Height;
        if (dest.Width < 0) dest.Width = -dest.Width;
        if (dest.Height < 0) dest.Height = -dest.Height;

        Corners(dest.X, dest.Y, dest.Width, dest.Height, origin, rotation, out var topLeft, out var topRight, out var bottomLeft, out var bottomRight);

        float left = source.X / textureWidth, right = (source.X + source.Width) / textureWidth;
        float top = source.Y / textureHeight, bottom = (source.Y + source.Height) / textureHeight;
        if (flipX) (left, right) = (right, left);

        Put(topLeft, topRight, bottomLeft, bottomRight, left, top, right, bottom, tint);
    }

    /// <summary>
    /// Queues a whole texture as a square of edge <paramref name="size"/> centred on (x, y): what
    /// <see cref="Add"/> queues for the whole texture placed about its middle, without working out
    /// the texture coordinates, which are 0 and 1 for a whole texture of any size.
    /// </summary>
    public void AddSquare(uint texture, float x, float y, float size, float rotation, RL.Color tint)
    {
        if (texture == 0) return;
        if (_quads > 0 && (texture != _texture || _quads == MaxQuads)) Flush();
        _texture = texture;
        if (_quads * 4 == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        float half = size / 2;
        Corners(x, y, size, size, new Vector2(half, half), rotation, out var topLeft, out var topRight, out var bottomLeft, out var bottomRight);
        Put(topLeft, topRight, bottomLeft, bottomRight, 0, 0, 1, 1, tint);
    }

    /// <summary>The corners of a rectangle of the given size at (x, y), about <paramref name="origin"/>, turned
    /// by <paramref name="rotation"/> degrees.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Corners(float x, float y, float width, float height, Vector2 origin, float rotation,
        out Vector2 topLeft, out Vector2 topRight, out Vector2 bottomLeft, out Vector2 bottomRight)
    {
        if (rotation == 0)
        {
            float left = x - origin.X, top = y - origin.Y;
            topLeft = new Vector2(left, top);
            topRight = new Vector2(left + width, top);
            bottomLeft = new Vector2(left, top + height);
            bottomRight = new Vector2(left + width, top + height);
            return;
        }
        // Single precision throughout, term by term as the library writes it, so every corner
        // lands on the same bit.
        float radians = rotation * (MathF.PI / 180f);
        float sin = MathF.Sin(radians), cos = MathF.Cos(radians);
        float dx = -origin.X, dy = -origin.Y;
        topLeft = new Vector2(x + dx * cos - dy * sin, y + dx * sin + dy * cos);
        topRight = new Vector2(x + (dx + width) * cos - dy * sin, y + (dx + width) * sin + dy * cos);
        bottomLeft = new Vector2(x + dx * cos - (dy + height) * sin, y + dx * sin + (dy + height) * cos);
        bottomRight = new Vector2(x + (dx + width) * cos - (dy + height) * sin, y + (dx + width) * sin + (dy + height) * cos);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Put(Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Vector2 bottomRight, float left, float top, float right, float bottom, RL.Color tint)
    {
        ref var v = ref _vertices[_quads * 4];
        v = new Vertex { X = topLeft.X, Y = topLeft.Y, Z = Depth, U = left, V = top, Color = tint };
        Unsafe.Add(ref v, 1) = new Vertex { X = bottomLeft.X, Y = bottomLeft.Y, Z = Depth, U = left, V = bottom, Color = tint };
        Unsafe.Add(ref v, 2) = new Vertex { X = bottomRight.X, Y = bottomRight.Y, Z = Depth, U = right, V = bottom, Color = tint };
        Unsafe.Add(ref v, 3) = new Vertex { X = topRight.X, Y = topRight.Y, Z = Depth, U = right, V = top, Color = tint };
        _quads++;
    }

    /// <summary>Starts a new frame: the card's buffer is written from its start again. Within a frame
    /// each flush writes after the last one, so no upload waits for the driver to finish drawing
    /// quads of the same frame that it still holds.</summary>
    public void Rewind() => _gpuStart = 0;

    /// <summary>Draws the queued quads (after whatever the library itself still holds) and empties the queue.</summary>
    public void Flush()
    {
        if (_quads == 0) return;
        if (_gpuStart + _quads > _gpuCapacity)
        {
            if (_gpuCapacity < MaxQuads) MakeBuffers(Math.Max(_gpuStart + _quads, _gpuCapacity * 2));
            if (_gpuStart + _quads > _gpuCapacity) _gpuStart = 0;
        }
        long started = DriverTime.Enter();
        Rlgl.DrawRenderBatchActive();
        fixed (Vertex* data = _vertices) Rlgl.UpdateVertexBuffer(_vbo, data, _quads * 4 * sizeof(Vertex), _gpuStart * 4 * sizeof(Vertex));

        uint shader = Rlgl.GetShaderIdDefault();
        int* locations = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        Rlgl.SetUniformMatrix(locations[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = Vector4.One;
        Rlgl.SetUniform(locations[(int)ShaderLocationIndex.ColorDiffuse], &white, UniformVec4, 1);
        int unit = 0;
        Rlgl.SetUniform(locations[(int)ShaderLocationIndex.MapAlbedo], &unit, UniformInt, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_texture);
        Rlgl.EnableVertexArray(_vao);
        // The indices of quad q name its own four vertices, so starting at its indices draws the
        // vertices just written there.
        rlDrawVertexArrayElements(_gpuStart * 6, _quads * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        DriverTime.Leave(started);
        _gpuStart += _quads;
        _quads = 0;
    }

    /// <summary>(Re)makes the card's buffers for <paramref name="quads"/> quads: the vertices, and the
    /// fixed indices of two triangles per quad (corners 0-1-2 and 0-2-3, as the library splits them).</summary>
    private void MakeBuffers(int quads)
    {
        FreeBuffers();
        int capacity = Math.Min(MaxQuads, quads);
        var indices = new ushort[capacity * 6];
        for (int q = 0; q < capacity; q++)
        {
            int i = q * 6, v = q * 4;
            (indices[i], indices[i + 1], indices[i + 2]) = ((ushort)v, (ushort)(v + 1), (ushort)(v + 2));
            (indices[i + 3], indices[i + 4], indices[i + 5]) = ((ushort)v, (ushort)(v + 2), (ushort)(v + 3));
        }
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, capacity * 4 * sizeof(Vertex), true);
        Rlgl.SetVertexAttribute(PositionAttribute, 3, GlFloat, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute(PositionAttribute);
        Rlgl.SetVertexAttribute(TexCoordAttribute, 2, GlFloat, false, sizeof(Vertex), 3 * sizeof(float));
        Rlgl.EnableVertexAttribute(TexCoordAttribute);
        Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, sizeof(Vertex), 5 * sizeof(float));
        Rlgl.EnableVertexAttribute(ColorAttribute);
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        _gpuCapacity = capacity;
    }

    private void FreeBuffers()
    {
        if (_vao == 0) return;
        rlUnloadVertexBuffer(_vbo);
        rlUnloadVertexBuffer(_ebo);
        rlUnloadVertexArray(_vao);
        (_vao, _vbo, _ebo, _gpuCapacity, _gpuStart) = (0, 0, 0, 0, 0);
    }

    public void Dispose()
    {
        _quads = 0;
        FreeBuffers();
    }

    /// <summary>Draws triangles from the bound vertex array's index buffer; offset and count in indices.</summary>
    [LibraryImport("raylib")]
    private static partial void rlDrawVertexArrayElements(int offset, int count, void* buffer);

    [LibraryImport("raylib")]
    private static partial void rlUnloadVertexArray(uint id);

    [LibraryImport("raylib")]
    private static partial void rlUnloadVertexBuffer(uint id);
}
