using Labyrix.Engine;
using Labyrix.Engine.Desktop;
using RlFilter = Raylib_cs.TextureFilter;
using RlTexture = Raylib_cs.Texture2D;
using RlWrap = Raylib_cs.TextureWrap;

namespace Labyrix.Tests.Engine;

/// <summary>
/// The desktop's UI drawing without GL: each <see cref="Draw"/> lays the loaded scenes' canvases
/// out into quads as a frame on screen does, so a test can count what drawing allocates.
/// </summary>
sealed class SceneUi
{
    // takes textures as GL does, keeping nothing in managed memory
    sealed class NullDevice : ITextureDevice
    {
        uint next = 2;
        public uint DefaultTexture => 1;
        public uint Load(ReadOnlySpan<Color32> pixels, int width, int height) => next++;
        public uint LoadMipmapped(ReadOnlySpan<Color32> chain, int width, int height, int levels) => next++;
        public void Update(RlTexture texture, ReadOnlySpan<Color32> pixels) { }
        public void Unload(RlTexture texture) { }
        public void GenerateMipmaps(ref RlTexture texture) { }
        public void SetFilter(RlTexture texture, RlFilter filter) { }
        public void SetWrap(RlTexture texture, RlWrap wrap) { }
    }

    readonly GpuResources gpu = new(new NullDevice());
    readonly UiRenderer ui;
    readonly List<Canvas> canvases = new(64);

    public SceneUi() => ui = new UiRenderer(gpu, AppContext.BaseDirectory, uploadFonts: false);

    public void Draw()
    {
        canvases.Clear();
        Add(SceneManager.ActiveScene.ComponentList);
        Add(SceneManager.PersistentScene.ComponentList);
        gpu.BeginFrame();
        ui.Collect(canvases);
    }

    /// <summary>
    /// Lays out every label of the scenes, shown or not, as the desktop does ahead of their
    /// showing, and has the UI's textures made as the game makes them at start: cached textures
    /// shared by every test may have let their pixels go when an earlier test's renderer took them.
    /// </summary>
    public void Prepare()
    {
        Made(RichText.IconAtlas);
        foreach (var list in new[] { SceneManager.ActiveScene.ComponentList, SceneManager.PersistentScene.ComponentList })
            foreach (var c in list)
                Made((c as Image)?.Sprite?.Texture as Texture2D ?? (c as RawImage)?.Texture as Texture2D);
        // the first call asks for the atlases, made on workers; the second lays the labels out
        for (var pass = 0; pass < 2; pass++)
        {
            ui.Prepare(SceneManager.ActiveScene.ComponentList, double.MaxValue);
            ui.Prepare(SceneManager.PersistentScene.ComponentList, double.MaxValue);
            ui.WaitForAtlases();
        }
    }

    // the renderer that held it in an earlier test is gone: made again as the game made it
    static void Made(Texture2D t)
    {
        t?.OnEvicted(repaint: false);
        t?.Prepare();
    }

    void Add(List<Component> list)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Canvas c && c.IsActiveAndEnabled)
                canvases.Add(c);
    }

    /// <summary>Bytes this thread allocated in an event (when given) and the frames of the host that follow it, each drawn.</summary>
    public long Allocated(HeadlessHost host, int frames, Action happen = null)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        happen?.Invoke();
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            Draw();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
