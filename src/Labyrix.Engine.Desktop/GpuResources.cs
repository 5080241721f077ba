using System.Runtime.InteropServices;
using Raylib_cs;
using RlFilter = Raylib_cs.TextureFilter;
using RlWrap = Raylib_cs.TextureWrap;
using RlTexture = Raylib_cs.Texture2D;
using RlMesh = Raylib_cs.Mesh;

namespace Labyrix.Engine.Desktop;

/// <summary>The texture calls of <see cref="GpuResources"/>: raylib's in the game, a recording stand-in in tests.</summary>
interface ITextureDevice
{
    uint DefaultTexture { get; }
    uint Load(ReadOnlySpan<Color32> pixels, int width, int height);
    /// <summary>Loads a texture with all its mipmap levels given one after the other, level 0 first.</summary>
    uint LoadMipmapped(ReadOnlySpan<Color32> chain, int width, int height, int levels);
    /// <summary>
    /// Replaces level 0 alone, so a texture with mipmaps needs GenerateMipmaps afterwards or its
    /// smaller levels keep the old picture.
    /// </summary>
    void Update(RlTexture texture, ReadOnlySpan<Color32> pixels);
    void Unload(RlTexture texture);
    /// <summary>
    /// By reference because raylib writes the new level count into the struct.
    /// </summary>
    void GenerateMipmaps(ref RlTexture texture);
    void SetFilter(RlTexture texture, RlFilter filter);
    void SetWrap(RlTexture texture, RlWrap wrap);
}

sealed unsafe class RaylibTextureDevice : ITextureDevice
{
    public static readonly RaylibTextureDevice Instance = new();

    public uint DefaultTexture => Rlgl.GetTextureIdDefault();
    public uint Load(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        // Pinning for the length of the call is enough: GL has copied the pixels by the time the
        // load returns.
        fixed (Color32* p = pixels)
            return Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
    }

    /// <summary>
    /// The chain must hold the texels of all the levels: 4 x 4 with 3 levels is 16 + 4 + 1 = 21.
    /// </summary>
    public uint LoadMipmapped(ReadOnlySpan<Color32> chain, int width, int height, int levels)
    {
        fixed (Color32* p = chain)
            return Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, levels);
    }

    public void Update(RlTexture texture, ReadOnlySpan<Color32> pixels)
    {
        // raylib takes the size from the texture struct and gets no length, so the span must hold
        // at least Width x Height pixels.
        fixed (Color32* p = pixels)
            Raylib.UpdateTexture(texture, p);
    }

    public void Unload(RlTexture texture) => Raylib.UnloadTexture(texture);
    public void GenerateMipmaps(ref RlTexture texture) => Raylib.GenTextureMipmaps(ref texture);
    public void SetFilter(RlTexture texture, RlFilter filter) => Raylib.SetTextureFilter(texture, filter);
    public void SetWrap(RlTexture texture, RlWrap wrap) => Raylib.SetTextureWrap(texture, wrap);
}

/// <summary>
/// GPU copies of the engine's meshes, textures and render targets, made on first use and
/// uploaded again only when the object's version changes. Entries unused for a while are freed,
/// so a GL id is good for the frame it was handed out in only: whoever draws with it later must
/// ask again (that also keeps the resource alive).
/// </summary>
sealed unsafe class GpuResources : IDisposable
{
    const int MaxVertices = 65535;
    const int SweepInterval = 600;
    // a texture whose pixels live only in its GL copy stays this long unused: freeing it means
    // painting it again, which a panel or icon shown again a few seconds later would pay for
    internal const int LetGoInterval = 60 * 60 * 10;

    // a value in the table: a mesh seen for the first time costs no allocation
    struct MeshEntry
    {
        public RlMesh Mesh;
        public int Version;
        /// <summary>
        /// Tells a fresh default entry from one whose Version was really stored. It is also set for
        /// a rejected mesh, which is then not examined again until its version changes.
        /// </summary>
        public bool Seen;
        public int LastUsed;
        /// <summary>
        /// True while Mesh owns allocated buffers; FreeMesh relies on it to free them once.
        /// </summary>
        public bool Valid;
        public bool Dynamic;
    }

    sealed class TextureEntry
    {
        public RlTexture Texture;
        /// <summary>
        /// A start value that a real version is not expected to have, so the first lookup uploads.
        /// </summary>
        public int Version = int.MinValue;
        public int LastUsed;
        public RlFilter Filter;
        public RlWrap Wrap;
        public bool Cutout;
    }

    sealed class TargetEntry
    {
        public RenderTexture2D Target;
        public int LastUsed;
    }

    readonly Dictionary<Mesh, MeshEntry> meshes = new(1024);
    readonly Dictionary<Texture2D, TextureEntry> textures = new(1024);
    readonly Dictionary<RenderTexture, TargetEntry> targets = new(64);
    // entries made ahead and given back by the sweep: a texture or target first used in play
    // (a charm's effect, a portrait) takes one instead of allocating
    const int SpareEntries = 64;
    readonly Stack<TextureEntry> spareTextures = new(SpareEntries);
    readonly Stack<TargetEntry> spareTargets = new(SpareEntries);
    readonly HashSet<Mesh> warned = new();
    readonly ITextureDevice device;
    int frame;

    /// <summary>
    /// Wraps the device's default texture. It is in no table, so neither the sweep nor Dispose
    /// unloads it.
    /// </summary>
    public RlTexture White { get; }

    public GpuResources() : this(RaylibTextureDevice.Instance) { }

    public GpuResources(ITextureDevice device)
    {
        this.device = device;
        White = new RlTexture { Id = device.DefaultTexture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        for (var i = 0; i < SpareEntries / 2; i++)
        {
            spareTextures.Push(new TextureEntry());
            spareTargets.Push(new TargetEntry());
        }
    }

    /// <summary>Advances the use clock and frees what has not been drawn for a while.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % SweepInterval != 0)
            return;
        // removing the entry being enumerated is allowed and allocates nothing, unlike a list of the dead
        foreach (var (k, e) in meshes)
        {
            if (frame - e.LastUsed > SweepInterval && meshes.Remove(k, out var me))
                FreeMesh(ref me);
        }
        foreach (var (k, e) in textures)
        {
            var idle = frame - e.LastUsed;
            if (idle > (k.PixelsLetGo ? LetGoInterval : SweepInterval) && textures.Remove(k, out var te))
            {
                device.Unload(te.Texture);
                k.OnEvicted();
                if (spareTextures.Count < SpareEntries)
                    spareTextures.Push(te);
            }
        }
        foreach (var (k, e) in targets)
        {
            if (frame - e.LastUsed > SweepInterval && targets.Remove(k, out var re))
            {
                Raylib.UnloadRenderTexture(re.Target);
                if (spareTargets.Count < SpareEntries)
                    spareTargets.Push(re);
            }
        }
    }

    /// <summary>The uploaded mesh, or false when it cannot be drawn (empty, too many vertices).</summary>
    public bool TryGetMesh(Mesh mesh, out RlMesh gpu)
    {
        // The reference points into the dictionary's own storage and is good only while no key is
        // added or removed; Upload does not touch this table.
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(meshes, mesh, out _);
        e.LastUsed = frame;
        if (!e.Seen || e.Version != mesh.Version)
        {
            Upload(mesh, ref e);
            e.Version = mesh.Version;
            e.Seen = true;
        }
        // For a mesh that cannot be drawn this is an empty struct, so callers must check the
        // result first.
        gpu = e.Mesh;
        return e.Valid;
    }

    /// <summary>
    /// Ends in one of three ways: the mesh is rejected and its old buffers freed, the existing
    /// buffers are refilled, or new buffers replace them.
    /// </summary>
    void Upload(Mesh src, ref MeshEntry e)
    {
        var v = src.Vertices;
        var tris = src.Triangles;
        var n = v.Length;
        // Whole triangles only: 7 indices give 2 triangles and the last index is dropped.
        var triCount = tris.Length / 3;
        if (n == 0 || triCount == 0 || n > MaxVertices)
        {
            if (n > MaxVertices && warned.Add(src))
                Console.Error.WriteLine($"Labyrix: mesh \"{src.Name}\" has {n} vertices; meshes are limited to {MaxVertices} (16-bit indices). Not drawn.");
            // A mesh that was drawable before may have been emptied or grown past the limit, and
            // its old buffers must not stay behind.
            if (e.Valid)
                FreeMesh(ref e);
            e.Valid = false;
            return;
        }
        // GL buffers have a fixed size, so refilling needs equal counts. Both the old upload and
        // the new state must be dynamic, otherwise the mesh is uploaded afresh with the other
        // usage.
        var sameShape = e.Valid && e.Dynamic && src.Dynamic && e.Mesh.VertexCount == n && e.Mesh.TriangleCount == triCount;
        if (!sameShape && e.Valid)
            FreeMesh(ref e);
        if (!sameShape)
        {
            // The counts given here size the Alloc calls below, so they come first. Each stream
            // that Fill writes is allocated, whether or not the source mesh has it.
            e.Mesh = new RlMesh(n, triCount);
            e.Mesh.AllocVertices();
            e.Mesh.AllocNormals();
            e.Mesh.AllocTexCoords();
            e.Mesh.AllocColors();
            e.Mesh.AllocIndices();
        }
        // Both branches below read these CPU arrays, so they are filled first.
        Fill(src, ref e.Mesh);
        if (sameShape)
        {
            // The second argument is raylib's fixed buffer slot (0 positions, 1 texture
            // coordinates, 2 normals, 3 colours, 6 indices) and the fourth is a size in bytes. 100
            // vertices take 1200 bytes of positions at three floats each; a triangle's three
            // ushort indices take 6.
            Raylib.UpdateMeshBuffer(e.Mesh, 0, e.Mesh.Vertices, n * 12, 0);
            Raylib.UpdateMeshBuffer(e.Mesh, 1, e.Mesh.TexCoords, n * 8, 0);
            Raylib.UpdateMeshBuffer(e.Mesh, 2, e.Mesh.Normals, n * 12, 0);
            Raylib.UpdateMeshBuffer(e.Mesh, 3, e.Mesh.Colors, n * 4, 0);
            Raylib.UpdateMeshBuffer(e.Mesh, 6, e.Mesh.Indices, triCount * 6, 0);
        }
        else
            Raylib.UploadMesh(ref e.Mesh, src.Dynamic);
        e.Dynamic = src.Dynamic;
        e.Valid = true;
    }

    /// <summary>
    /// An optional stream is used only when it has one element per vertex; with any other length it
    /// counts as absent and gets a default.
    /// </summary>
    static void Fill(Mesh src, ref RlMesh m)
    {
        var v = src.Vertices;
        var n = v.Length;
        var pos = m.VerticesAs<System.Numerics.Vector3>();
        v.AsSpan().CopyTo(pos);

        var normals = m.NormalsAs<System.Numerics.Vector3>();
        if (src.Normals.Length == n)
            src.Normals.AsSpan().CopyTo(normals);
        else
            SmoothNormals(v, src.Triangles, normals);

        var uv = m.TexCoordsAs<System.Numerics.Vector2>();
        if (src.Uv.Length == n)
            src.Uv.AsSpan().CopyTo(uv);
        else
            uv.Clear();

        var colors = m.ColorsAs<Color32>();
        if (src.Colors.Length == n)
            src.Colors.AsSpan().CopyTo(colors);
        else
            colors.Fill(new Color32(255, 255, 255, 255));

        var idx = m.IndicesAs<ushort>();
        var tris = src.Triangles;
        var count = tris.Length / 3 * 3;
        for (var i = 0; i < count; i++)
        {
            var t = tris[i];
            // The cast to uint turns a negative index into a huge one, so one comparison catches
            // both ends. A bad index becomes 0, which keeps GL from reading past the vertices.
            idx[i] = (ushort)((uint)t < (uint)n ? t : 0);
        }
    }

    /// <summary>
    /// Adds each triangle's unnormalised cross product to its three corners. Its length is twice
    /// the triangle's area, so large faces weigh more in a shared vertex.
    /// </summary>
    static void SmoothNormals(System.Numerics.Vector3[] v, int[] tris, Span<System.Numerics.Vector3> normals)
    {
        normals.Clear();
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length)
                continue;
            // The order of the corners decides the side: a (0,0,0), b (0,0,1), c (1,0,0) gives
            // (0,1,0), pointing up.
            var face = System.Numerics.Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (var i = 0; i < normals.Length; i++)
        {
            var len = normals[i].Length();
            // A vertex with no triangle, or with faces that cancel out, has no direction; dividing
            // by its length would give NaN, so it points up.
            normals[i] = len > 1e-12f ? normals[i] / len : System.Numerics.Vector3.UnitY;
        }
    }

    /// <summary>
    /// Does nothing on an entry without buffers, so it may be called twice.
    /// </summary>
    static void FreeMesh(ref MeshEntry e)
    {
        if (!e.Valid)
            return;
        Raylib.UnloadMesh(e.Mesh);
        e.Mesh = default;
        e.Valid = false;
    }

    /// <summary>Whether an opaque material with this texture must cut out pixels (some texels are under half alpha).</summary>
    public bool HasCutout(Texture texture)
    {
        switch (texture)
        {
            case Texture2D t:
                return Entry(t).Cutout;
            case RenderTexture:
                // The picture of a render texture is not scanned for alpha, so it is taken to need
                // the cut.
                return true;
            default:
                return false;
        }
    }

    /// <summary>The GPU texture of any engine texture (white for null).</summary>
    public RlTexture Get(Texture texture)
    {
        switch (texture)
        {
            case Texture2D t:
                return Get(t);
            case RenderTexture r:
                return GetTarget(r).Texture;
            default:
                return White;
        }
    }

    RlTexture Get(Texture2D t) => Entry(t).Texture;

    TextureEntry Entry(Texture2D t)
    {
        if (!textures.TryGetValue(t, out var e))
        {
            e = spareTextures.Count > 0 ? spareTextures.Pop() : new TextureEntry();
            e.Texture = default;
            e.Version = int.MinValue;
            e.Filter = default;
            e.Wrap = default;
            e.Cutout = false;
            textures[t] = e;
        }
        e.LastUsed = frame;
        if (e.Version != t.Version)
        {
            // the mipmaps made ahead when there are some (their first level is the picture)
            var data = t.PixelsForUpload(out var chain);
            var pixels = data.AsSpan(0, t.Width * t.Height);
            var mip = t.Filter == Labyrix.Engine.TextureFilter.Trilinear;
            if (e.Texture.Id != 0 && e.Texture.Width == t.Width && e.Texture.Height == t.Height && (e.Texture.Mipmaps > 1) == mip)
            {
                device.Update(e.Texture, pixels);
                if (mip)
                    device.GenerateMipmaps(ref e.Texture);
            }
            else
            {
                if (e.Texture.Id != 0)
                    device.Unload(e.Texture);
                // mipmaps made by the CPU (ahead of time when the content was prepared): a software
                // GL takes many milliseconds to make them itself
                var levels = mip ? t.MipLevels : 1;
                var id = !mip ? device.Load(pixels, t.Width, t.Height)
                    : chain != null ? device.LoadMipmapped(chain, t.Width, t.Height, levels)
                    : LoadMipmappedNow(t, pixels, levels);
                e.Texture = new RlTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            e.Cutout = false;
            foreach (var px in pixels)
                if (px.A < 128)
                {
                    e.Cutout = true;
                    break;
                }
            e.Version = t.Version;
            e.Filter = (RlFilter)(-1);
            // the GL copy is the one drawn from now on: pixels the painter can make again go
            t.OnUploaded();
        }
        ApplySampling(t, ref e.Texture, ref e.Filter, ref e.Wrap);
        return e;
    }

    // a texture first shown (or changed) in play, its mipmaps not made ahead: they are made here in
    // native memory, so the upload allocates nothing on the managed heap
    uint LoadMipmappedNow(Texture2D t, ReadOnlySpan<Color32> pixels, int levels)
    {
        var n = Texture2D.MipChainLength(t.Width, t.Height, levels);
        var chain = (Color32*)NativeMemory.Alloc((nuint)n, (nuint)sizeof(Color32));
        try
        {
            var span = new Span<Color32>(chain, n);
            Texture2D.BuildMipChain(pixels, t.Width, t.Height, levels, span);
            return device.LoadMipmapped(span, t.Width, t.Height, levels);
        }
        finally
        {
            NativeMemory.Free(chain);
        }
    }

    /// <summary>
    /// Compares with the values last sent, held in the entry through the references, and spares GL
    /// the call when nothing changed.
    /// </summary>
    void ApplySampling(Texture t, ref RlTexture tex, ref RlFilter filter, ref RlWrap wrap)
    {
        // Trilinear without mipmaps falls back to bilinear, as there are no levels to blend
        // between.
        var f = t.Filter switch
        {
            Labyrix.Engine.TextureFilter.Point => RlFilter.Point,
            Labyrix.Engine.TextureFilter.Trilinear when tex.Mipmaps > 1 => RlFilter.Trilinear,
            _ => RlFilter.Bilinear,
        };
        var w = t.Wrap == Labyrix.Engine.TextureWrap.Clamp ? RlWrap.Clamp : RlWrap.Repeat;
        if (f != filter)
        {
            device.SetFilter(tex, f);
            filter = f;
        }
        if (w != wrap)
        {
            device.SetWrap(tex, w);
            wrap = w;
        }
    }

    /// <summary>The render target of a render texture, recreated when its size changes.</summary>
    public RenderTexture2D GetTarget(RenderTexture r)
    {
        if (!targets.TryGetValue(r, out var e))
        {
            e = spareTargets.Count > 0 ? spareTargets.Pop() : new TargetEntry();
            e.Target = default;
            targets[r] = e;
        }
        e.LastUsed = frame;
        if (e.Target.Id == 0 || e.Target.Texture.Width != r.Width || e.Target.Texture.Height != r.Height)
        {
            if (e.Target.Id != 0)
                Raylib.UnloadRenderTexture(e.Target);
            e.Target = Raylib.LoadRenderTexture(r.Width, r.Height);
            var tex = e.Target.Texture;
            Raylib.SetTextureFilter(tex, r.Filter == Labyrix.Engine.TextureFilter.Point ? RlFilter.Point : RlFilter.Bilinear);
            Raylib.SetTextureWrap(tex, r.Wrap == Labyrix.Engine.TextureWrap.Repeat ? RlWrap.Repeat : RlWrap.Clamp);
            // a new target starts cleared, so sampling it before its camera draws shows nothing odd
            Raylib.BeginTextureMode(e.Target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Raylib.EndTextureMode();
        }
        return e.Target;
    }

    /// <summary>Reads a render target back; row 0 of the result is the bottom of the picture.</summary>
    public Texture2D Read(RenderTexture r)
    {
        // GetTarget also makes the target match the render texture's current size, so the pixel
        // count used below fits the data.
        var target = GetTarget(r);
        var result = new Texture2D(r.Width, r.Height) { Filter = Labyrix.Engine.TextureFilter.Bilinear, Wrap = Labyrix.Engine.TextureWrap.Clamp };
        var data = Rlgl.ReadTexturePixels(target.Texture.Id, target.Texture.Width, target.Texture.Height, PixelFormat.UncompressedR8G8B8A8);
        // When GL returns nothing, the caller still gets a texture of the right size, with nothing
        // copied into it.
        if (data == null)
            return result;
        // GL hands the texture back bottom row first, the engine's own order
        var src = new ReadOnlySpan<Color32>(data, r.Width * r.Height);
        src.CopyTo(result.Pixels);
        // The pixels were allocated by raylib outside the managed heap, so they are freed by hand,
        // once copied.
        Raylib.MemFree(data);
        result.Apply();
        return result;
    }

    public void Dispose()
    {
        foreach (var e in meshes.Values)
        {
            var copy = e;
            FreeMesh(ref copy);
        }
        foreach (var (t, e) in textures)
        {
            if (e.Texture.Id != 0)
                device.Unload(e.Texture);
            t.OnEvicted(repaint: false);
        }
        foreach (var e in targets.Values)
            if (e.Target.Id != 0)
                Raylib.UnloadRenderTexture(e.Target);
        meshes.Clear();
        textures.Clear();
        targets.Clear();
    }
}
