using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Render;
using Raylib_cs;
using BlendMode = Engine.Render.BlendMode;
using Material = Engine.Render.Material;
using RlBlendMode = Raylib_cs.BlendMode;

namespace Engine.Raylib;

/// <summary>
/// Draws a <see cref="DrawList"/> with our own shaders through rlgl: the whole frame's vertices go into one
/// dynamic vertex buffer, and each batch is one indexed draw call. rlgl draws 16-bit indices, so the 32-bit
/// indices of the list are rewritten per frame relative to a base vertex that moves when a batch reaches past
/// 65,535 vertices from it.
/// </summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801, GlTextureWrapS = 0x2802, GlTextureWrapT = 0x2803;
    private const int GlNearest = 0x2600, GlLinear = 0x2601, GlClampToEdge = 0x812F;
    private const int GlZero = 0, GlOne = 1, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private const int UniformFloat = 0, UniformVec2 = 1, UniformVec4 = 3, UniformInt = 4;
    private const int VertexSize = 24;

    private static int s_nextOwnerId;
    private readonly int _ownerId = Interlocked.Increment(ref s_nextOwnerId);
    // Two programs per shader variant, at 2 × variant without a shape mask and 2 × variant + 1 with one: a
    // uniform switch would cost the unmasked majority of fragments the mask's work on a software rasteriser.
    private readonly Program[] _programs;
    // The mask each masked program's uniforms hold; unknown at the start of a frame.
    private readonly ShapeMask?[] _programMask;
    private readonly Dictionary<uint, Uploaded> _uploaded = new();

    // Frames rotate through a few buffer sets, so writing this frame's vertices never waits for the GPU to
    // finish reading the previous frame's.
    private const int BufferSetCount = 3;
    private readonly BufferSet[] _sets = new BufferSet[BufferSetCount];
    private int _setIndex;
    private uint _vao, _vbo, _ebo;
    private ushort[] _shortIndices = new ushort[6144];
    private int _shortCount;
    private Chunk[] _chunks = new Chunk[256];
    private bool _disposed;

    private readonly struct Program(uint id, int mvp, int texture, int fillColor, int fillPhase, int maskOrigin, int maskInverse, int maskUv)
    {
        public readonly uint Id = id;
        public readonly int Mvp = mvp, Texture = texture, FillColor = fillColor, FillPhase = fillPhase;
        public readonly int MaskOrigin = maskOrigin, MaskInverse = maskInverse, MaskUv = maskUv;
    }

    private struct Uploaded
    {
        public int Width, Height;
        public FilterMode Filter;
    }

    private struct Chunk
    {
        public int Batch, BaseVertex, Start, Count;
    }

    /// <summary>A vertex array with its own vertex and index buffers.</summary>
    private sealed class BufferSet
    {
        public uint Vao, Vbo, Ebo;
        public int VboBytes, EboBytes;
    }

    static RaylibRenderBackend()
    {
        if (Unsafe.SizeOf<Vertex>() != VertexSize)
        {
            throw new InvalidOperationException($"Vertex is {Unsafe.SizeOf<Vertex>()} bytes; the vertex layout below assumes {VertexSize}");
        }
    }

    /// <summary>Needs a current GL 3.3 context (a window opened by <see cref="RaylibPlatform"/>).</summary>
    public RaylibRenderBackend()
    {
        var variants = Enum.GetValues<ShaderVariant>();
        _programs = new Program[variants.Length * 2];
        _programMask = new ShapeMask?[variants.Length];
        foreach (var v in variants)
        {
            _programs[2 * (int)v] = LoadProgram(v, masked: false);
            _programs[2 * (int)v + 1] = LoadProgram(v, masked: true);
        }
        for (int i = 0; i < BufferSetCount; i++)
        {
            uint vao = Rlgl.LoadVertexArray();
            if (vao == 0)
            {
                throw new InvalidOperationException("could not create a vertex array: the GL context is not 3.3 core");
            }

            _sets[i] = new BufferSet { Vao = vao };
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>Draw calls issued for the last list (batches split at the 16-bit index limit count twice).</summary>
    public int LastDrawCalls { get; private set; }

    public int UploadedTextureCount => _uploaded.Count;

    private static Program LoadProgram(ShaderVariant variant, bool masked)
    {
        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(ShaderSources.Vertex, ShaderSources.Fragment(variant, masked));
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"shader {variant} failed to compile or link (see the log above)");
        }

        var p = new Program(shader.Id,
            Raylib_cs.Raylib.GetShaderLocation(shader, "mvp"),
            Raylib_cs.Raylib.GetShaderLocation(shader, "texture0"),
            Raylib_cs.Raylib.GetShaderLocation(shader, "_FillColor"),
            Raylib_cs.Raylib.GetShaderLocation(shader, "_FillPhase"),
            Raylib_cs.Raylib.GetShaderLocation(shader, "maskOrigin"),
            Raylib_cs.Raylib.GetShaderLocation(shader, "maskInverse"),
            Raylib_cs.Raylib.GetShaderLocation(shader, "maskUv"));
        Rlgl.EnableShader(p.Id);
        int unit = 0, maskUnit = 1;
        Rlgl.SetUniform(p.Texture, &unit, UniformInt, 1);
        Rlgl.SetUniform(Raylib_cs.Raylib.GetShaderLocation(shader, "maskTexture"), &maskUnit, UniformInt, 1);
        Rlgl.DisableShader();
        return p;
    }

    public void Draw(DrawList list)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ReleaseTextures();
        // Whatever raylib queued so far (nothing, normally) goes out before our state changes.
        Rlgl.DrawRenderBatchActive();
        int drawCalls = 0;

        int chunkCount = BuildChunks(list);
        // Texture uploads disturb the vertex array bindings, so they all happen before the draws.
        foreach (ref readonly var batch in list.Batches)
        {
            if (batch.Texture is { IsAlive: true } t)
            {
                EnsureUploaded(t);
            }

            if (batch.Mask is { Texture: { IsAlive: true } m })
            {
                EnsureUploaded(m);
            }
        }
        Array.Clear(_programMask);
        Upload(list);

        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        BindArrays();
        Rlgl.EnableVertexBufferElement(_ebo);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.EnableVertexAttribute(2);
        bool arraysBound = true;
        int boundBase = -1;

        var batches = list.Batches;
        int chunk = 0;
        foreach (ref readonly var pass in list.Passes)
        {
            var vp = pass.Viewport;
            Rlgl.Viewport(vp.X, vp.Y, vp.Width, vp.Height);
            if (pass.ClearColor is { } clear)
            {
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(vp.X, vp.Y, vp.Width, vp.Height);
                var c = clear.ToColor32();
                Rlgl.ClearColor(c.R, c.G, c.B, c.A);
                Rlgl.ClearScreenBuffers();
                Rlgl.DisableScissorTest();
            }

            int programsWithMvp = 0;
            uint boundProgram = 0, boundTexture = 0, boundMaskTexture = 0;
            Material? boundMaterial = null;
            int boundMaterialVersion = -1;
            BlendMode? boundBlend = null;
            RectInt? boundClip = null;
            bool scissorOn = false;
            int lastBatch = pass.FirstBatch + pass.BatchCount;

            for (int bi = pass.FirstBatch; bi < lastBatch; bi++)
            {
                ref readonly var batch = ref batches[bi];
                // Skip chunks of batches we do not draw (dead textures).
                while (chunk < chunkCount && _chunks[chunk].Batch < bi)
                {
                    chunk++;
                }

                if (batch.IndexCount == 0 || batch.Texture is not { IsAlive: true } texture)
                {
                    continue;
                }

                var material = batch.Material ?? Material.Default;
                ShapeMask? mask = batch.Mask is { Texture.IsAlive: true } ? batch.Mask : null;
                int programIndex = 2 * (int)material.Shader + (mask is null ? 0 : 1);
                ref readonly var program = ref _programs[programIndex];

                // rlgl flushes its own batch on a blend change, which unbinds program, texture and vertex
                // array, so the blend goes first and the rest is bound again after it.
                if (boundBlend != material.Blend)
                {
                    SetBlend(material.Blend);
                    boundBlend = material.Blend;
                    boundProgram = 0;
                    boundTexture = 0;
                    boundMaskTexture = 0;
                    arraysBound = false;
                }
                if (program.Id != boundProgram)
                {
                    Rlgl.EnableShader(program.Id);
                    boundProgram = program.Id;
                    boundMaterial = null;
                }
                int bit = 1 << programIndex;
                if ((programsWithMvp & bit) == 0)
                {
                    // Our matrices are row-vector (v * M); the shader multiplies column-vector style.
                    Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(pass.ViewProjection));
                    programsWithMvp |= bit;
                }
                if (!ReferenceEquals(material, boundMaterial) || material.Version != boundMaterialVersion)
                {
                    ApplyMaterial(program, material);
                    boundMaterial = material;
                    boundMaterialVersion = material.Version;
                }
                if (mask is { } shape)
                {
                    if (_programMask[(int)material.Shader] != shape)
                    {
                        ApplyMask(program, shape);
                        _programMask[(int)material.Shader] = shape;
                    }
                    if (shape.Texture.BackendHandle != boundMaskTexture)
                    {
                        Rlgl.ActiveTextureSlot(1);
                        Rlgl.EnableTexture(shape.Texture.BackendHandle);
                        Rlgl.ActiveTextureSlot(0);
                        boundMaskTexture = shape.Texture.BackendHandle;
                    }
                }
                uint textureId = texture.BackendHandle;
                if (textureId != boundTexture)
                {
                    Rlgl.ActiveTextureSlot(0);
                    Rlgl.EnableTexture(textureId);
                    boundTexture = textureId;
                }
                if (batch.Clip != boundClip || (batch.Clip is null && scissorOn))
                {
                    if (batch.Clip is { } clip)
                    {
                        if (!scissorOn)
                        {
                            Rlgl.EnableScissorTest();
                        }

                        scissorOn = true;
                        Rlgl.Scissor(clip.X, clip.Y, Math.Max(0, clip.Width), Math.Max(0, clip.Height));
                    }
                    else if (scissorOn)
                    {
                        Rlgl.DisableScissorTest();
                        scissorOn = false;
                    }
                    boundClip = batch.Clip;
                }

                if (!arraysBound)
                {
                    // Attribute pointers and the element buffer are vertex-array state and survive this.
                    BindArrays();
                    arraysBound = true;
                }
                for (; chunk < chunkCount && _chunks[chunk].Batch == bi; chunk++)
                {
                    ref var ch = ref _chunks[chunk];
                    if (ch.BaseVertex != boundBase)
                    {
                        SetAttributes(ch.BaseVertex);
                        boundBase = ch.BaseVertex;
                    }
                    Rlgl.DrawVertexArrayElements(ch.Start, ch.Count, null);
                    drawCalls++;
                }
            }
            if (scissorOn)
            {
                Rlgl.DisableScissorTest();
            }
        }

        // Hand the state back the way raylib's own drawing expects it.
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(RlBlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, list.ScreenWidth, list.ScreenHeight);
        LastDrawCalls = drawCalls;
    }

    private void BindArrays()
    {
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
    }

    private static void SetAttributes(int baseVertex)
    {
        int offset = baseVertex * VertexSize;
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, VertexSize, offset);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, VertexSize, offset + 12);
        Rlgl.SetVertexAttribute(2, 4, GlUnsignedByte, true, VertexSize, offset + 20);
    }

    private static void ApplyMaterial(in Program program, Material material)
    {
        if (material.Shader != ShaderVariant.Fill)
        {
            return;
        }

        var fill = material.GetColor("_FillColor", Render.Color.White);
        var v = new Vector4(fill.R, fill.G, fill.B, fill.A);
        float phase = material.GetFloat("_FillPhase");
        Rlgl.SetUniform(program.FillColor, &v, UniformVec4, 1);
        Rlgl.SetUniform(program.FillPhase, &phase, UniformFloat, 1);
    }

    private static void ApplyMask(in Program program, in ShapeMask m)
    {
        var origin = m.Origin;
        var inverse = m.InverseAxes();
        var uv = new Vector4(m.UvMin.X, m.UvMin.Y, m.UvMax.X - m.UvMin.X, m.UvMax.Y - m.UvMin.Y);
        Rlgl.SetUniform(program.MaskOrigin, &origin, UniformVec2, 1);
        Rlgl.SetUniform(program.MaskInverse, &inverse, UniformVec4, 1);
        Rlgl.SetUniform(program.MaskUv, &uv, UniformVec4, 1);
    }

    private static void SetBlend(BlendMode blend)
    {
        // Colours are premultiplied: "over" is one / one-minus-source-alpha, additive adds colour and keeps alpha.
        if (blend == BlendMode.Additive)
        {
            Rlgl.SetBlendFactorsSeparate(GlOne, GlOne, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        }
        else
        {
            Rlgl.SetBlendFactorsSeparate(GlOne, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        }

        Rlgl.SetBlendMode(RlBlendMode.CustomSeparate);
    }

    private int BuildChunks(DrawList list)
    {
        if (_shortIndices.Length < list.IndexCount)
        {
            Array.Resize(ref _shortIndices, Math.Max(list.IndexCount, _shortIndices.Length * 2));
        }

        var indices = list.Indices;
        var batches = list.Batches;
        int vertexCount = list.VertexCount;
        int written = 0, chunkCount = 0, baseVertex = 0;
        for (int bi = 0; bi < batches.Length; bi++)
        {
            ref readonly var b = ref batches[bi];
            int start = written;
            int end = b.IndexStart + b.IndexCount;
            for (int i = b.IndexStart; i + 2 < end; i += 3)
            {
                int a = indices[i], c = indices[i + 1], d = indices[i + 2];
                int lo = Math.Min(a, Math.Min(c, d)), hi = Math.Max(a, Math.Max(c, d));
                // A broken mesh must not make the GPU read past the vertex buffer.
                if (lo < 0 || hi >= vertexCount || hi - lo > ushort.MaxValue)
                {
                    continue;
                }

                if (lo < baseVertex || hi - baseVertex > ushort.MaxValue)
                {
                    if (written > start)
                    {
                        AddChunk(ref chunkCount, bi, baseVertex, start, written - start);
                    }

                    baseVertex = lo;
                    start = written;
                }
                _shortIndices[written++] = (ushort)(a - baseVertex);
                _shortIndices[written++] = (ushort)(c - baseVertex);
                _shortIndices[written++] = (ushort)(d - baseVertex);
            }
            if (written > start)
            {
                AddChunk(ref chunkCount, bi, baseVertex, start, written - start);
            }
        }
        _shortCount = written;
        return chunkCount;
    }

    private void AddChunk(ref int count, int batch, int baseVertex, int start, int length)
    {
        if (count == _chunks.Length)
        {
            Array.Resize(ref _chunks, _chunks.Length * 2);
        }

        _chunks[count++] = new Chunk { Batch = batch, BaseVertex = baseVertex, Start = start, Count = length };
    }

    private void Upload(DrawList list)
    {
        _setIndex = (_setIndex + 1) % BufferSetCount;
        var set = _sets[_setIndex];
        Rlgl.EnableVertexArray(set.Vao);
        int vertexBytes = list.VertexCount * VertexSize;
        if (vertexBytes > set.VboBytes || set.Vbo == 0)
        {
            if (set.Vbo != 0)
            {
                Rlgl.UnloadVertexBuffer(set.Vbo);
            }

            set.VboBytes = Math.Max(64 * 1024, (int)BitOperations.RoundUpToPowerOf2((uint)vertexBytes));
            set.Vbo = Rlgl.LoadVertexBuffer(null, set.VboBytes, true);
        }
        int indexBytes = _shortCount * sizeof(ushort);
        if (indexBytes > set.EboBytes || set.Ebo == 0)
        {
            if (set.Ebo != 0)
            {
                Rlgl.UnloadVertexBuffer(set.Ebo);
            }

            set.EboBytes = Math.Max(16 * 1024, (int)BitOperations.RoundUpToPowerOf2((uint)indexBytes));
            set.Ebo = Rlgl.LoadVertexBufferElement(null, set.EboBytes, true);
        }
        (_vao, _vbo, _ebo) = (set.Vao, set.Vbo, set.Ebo);
        if (vertexBytes > 0)
        {
            fixed (Vertex* v = list.Vertices)
            {
                Rlgl.UpdateVertexBuffer(_vbo, v, vertexBytes, 0);
            }
        }

        if (indexBytes > 0)
        {
            fixed (ushort* i = _shortIndices)
            {
                Rlgl.UpdateVertexBufferElements(_ebo, i, indexBytes, 0);
            }
        }

        Rlgl.DisableVertexArray();
    }

    private uint EnsureUploaded(Texture texture)
    {
        if (texture.BackendOwner != _ownerId)
        {
            // Uploaded by an earlier window (or never): its handle is not ours to reuse or free.
            texture.BackendHandle = 0;
            texture.BackendOwner = _ownerId;
        }
        uint id = texture.BackendHandle;
        if (id != 0 && texture.BackendVersion == texture.Version)
        {
            return id;
        }

        fixed (Color32* pixels = texture.Pixels)
        {
            if (id != 0 && _uploaded.TryGetValue(id, out var held) && held.Width == texture.Width && held.Height == texture.Height)
            {
                Rlgl.UpdateTexture(id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
            }
            else
            {
                if (id != 0)
                {
                    Rlgl.UnloadTexture(id);
                    _uploaded.Remove(id);
                }
                id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                Rlgl.TextureParameters(id, GlTextureWrapS, GlClampToEdge);
                Rlgl.TextureParameters(id, GlTextureWrapT, GlClampToEdge);
                _uploaded[id] = new Uploaded { Width = texture.Width, Height = texture.Height, Filter = (FilterMode)(-1) };
            }
        }
        ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_uploaded, id);
        if (entry.Filter != texture.Filter)
        {
            int f = texture.Filter == FilterMode.Point ? GlNearest : GlLinear;
            Rlgl.TextureParameters(id, GlTextureMinFilter, f);
            Rlgl.TextureParameters(id, GlTextureMagFilter, f);
            entry.Filter = texture.Filter;
        }
        texture.BackendHandle = id;
        texture.BackendVersion = texture.Version;
        return id;
    }

    private void ReleaseTextures()
    {
        while (Texture.TryTakeReleasedHandle(out uint handle, out int owner))
        {
            // Handles of an earlier window died with its context.
            if (owner == _ownerId && _uploaded.Remove(handle))
            {
                Rlgl.UnloadTexture(handle);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        ReleaseTextures();
        foreach (var id in _uploaded.Keys)
        {
            Rlgl.UnloadTexture(id);
        }

        _uploaded.Clear();
        foreach (var p in _programs)
        {
            Rlgl.UnloadShaderProgram(p.Id);
        }

        foreach (var set in _sets)
        {
            if (set.Vbo != 0)
            {
                Rlgl.UnloadVertexBuffer(set.Vbo);
            }

            if (set.Ebo != 0)
            {
                Rlgl.UnloadVertexBuffer(set.Ebo);
            }

            Rlgl.UnloadVertexArray(set.Vao);
        }
    }
}
