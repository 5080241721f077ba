using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Labyrix.Engine.Desktop;

/// <summary>
/// Draws the loaded scenes with raylib: a shadow map for the first shadowed directional light,
/// then every active camera (targets first, then the screen, each in ascending depth) with its
/// clear, opaque meshes, transparent meshes back to front, particles and overlays; then the UI.
/// </summary>
sealed unsafe class Renderer : IDisposable
{
    /// <summary>
    /// Directional lights past this number are dropped by Collect; with too many point lights,
    /// SetNearestPoints chooses for each object.
    /// </summary>
    const int MaxDirLights = 2;
    const int MaxPointLights = 4;
    // the mirrored view keeps the picture, so engine front faces stay clockwise on screen:
    // 3D passes cull GL's front (counter-clockwise) faces, 2D restores the usual back culling
    const int CullCounterClockwise = 0;
    const int CullClockwise = 1;

    readonly GpuResources gpu = new();
    readonly UiRenderer ui;
    readonly BloomPass bloom;
    readonly MeshShader unlit, water, mask, prescience, depth;
    // the lit shader's variants, compiled when first drawn with (see LitVariant)
    readonly Dictionary<int, MeshShader> litVariants = new(256);
    readonly string meshVs, litFs;
    // counts camera passes: a shader gets the pass's uniforms the first time it draws in one
    int pass;
    Vector3 passViewPos, passViewForward;
    Camera passCamera;
    readonly Shader sky;
    readonly int skyTop, skyHorizon, skyForward, skyRight, skyUp, skyOrtho;
    RenderTexture2D shadowTarget;
    RenderTexture2D sceneTarget;
    readonly string shaderDirectory;
    // the copy of the picture to the window with its edges smoothed, made on first use
    Shader smoothCopy;
    int smoothTexel;
    int shadowSize;
    // the lit shader reads the map through sampler2DShadow (the texture compares in hardware)
    readonly bool shadowCompare;
    readonly Raylib_cs.Texture2D particleTexture;
    readonly Material fallbackMaterial = new("Default");

    // sized for a busy scene, so that more of anything coming into view grows no list in play
    readonly List<Camera> cameras = new(32);
    readonly List<MeshRenderer> renderers = new(4096);
    readonly List<Light> dirLights = new(16);
    readonly List<Light> pointLights = new(128);
    readonly List<ParticleBurst> particles = new(512);
    readonly List<Canvas> canvases = new(64);
    const int PrepareFrom = 3, PrepareEvery = 5;
    const double PrepareBudgetMs = 4;
    int drawn;

    MeshRenderer[] sorted = new MeshRenderer[1024];
    double[] sortKeys = new double[1024];
    MeshRenderer[] opaque = new MeshRenderer[4096];
    float[] opaqueKeys = new float[4096];
    readonly Vector3[] dirDirection = new Vector3[MaxDirLights];
    readonly Vector3[] dirColor = new Vector3[MaxDirLights];
    readonly Vector4[] pointPosRange = new Vector4[MaxPointLights];
    readonly Vector3[] pointColor = new Vector3[MaxPointLights];
    /// <summary>
    /// Scratch space for one object's choice of lights, kept apart from the frame's own arrays that
    /// PrepareForPass sends.
    /// </summary>
    readonly Vector3[] nearPointColor = new Vector3[MaxPointLights];
    readonly Vector4[] nearPointPosRange = new Vector4[MaxPointLights];
    readonly float[] nearDistance = new float[MaxPointLights];
    int dirCount, pointCount;

    bool shadowActive;
    // the map is kept while nothing it shows has moved enough (see ShadowReuse)
    MeshRenderer[] casters = new MeshRenderer[256];
    Mesh[] casterMeshes = new Mesh[256];
    ShadowKey shadowKey;
    bool haveShadowMap, shadowDrawnAny;
    int framesSinceShadow;
    // the light's view and box the kept map was drawn with
    Matrix4x4 shadowView, shadowProjection;
    Vector2 shadowScale;
    Vector3 shadowCenter;
    float shadowRadius;
    // a --bench-raw frame draws into a map of its own: the engine's kept map and its matrices survive it
    (RenderTexture2D Target, int Size, ShadowKey Key, bool Have, bool DrawnAny, int Since, Matrix4x4 View, Matrix4x4 Projection, Vector2 Scale) otherShadow;
    // the casters as the kept map has them, in the order they were gathered, for drawing again only where they moved
    MeshRenderer[] mapCasters = new MeshRenderer[256];
    Matrix4x4[] mapPoses = new Matrix4x4[256];
    Bounds[] mapBounds = new Bounds[256];
    int mapCount;
    // each gathered caster's texels in the kept map, found with the moved regions
    TexelRect[] casterTexels = new TexelRect[256];
    readonly TexelRect[] movedRegions = new TexelRect[ShadowReuse.MaxRegions + 1];

    public Renderer(string baseDirectory)
    {
        string S(string name) => Path.Combine(baseDirectory, "Shaders", name);
        var vs = S("mesh.vs");
        shadowCompare = GlNative.CanCompare;
        meshVs = vs;
        litFs = S("lit.fs");
        // a native function is bound on its first call, which allocates: the sweep's frees are
        // bound here, on nothing, rather than when it first frees something in play
        Raylib.UnloadMesh(default);
        Raylib.UnloadRenderTexture(default);
        Raylib.UnloadTexture(default);
        // the common variants up front: the first race frame then compiles nothing
        unlit = new MeshShader(vs, S("unlit.fs"));
        water = new MeshShader(vs, S("water.fs"));
        mask = new MeshShader(vs, S("mask.fs"));
        prescience = new MeshShader(vs, S("prescience.fs"));
        depth = new MeshShader(vs, S("depth.fs"));
        sky = Raylib.LoadShader(S("sky.vs"), S("sky.fs"));
        skyTop = Raylib.GetShaderLocation(sky, "u_skyTop");
        skyHorizon = Raylib.GetShaderLocation(sky, "u_skyHorizon");
        skyForward = Raylib.GetShaderLocation(sky, "u_forward");
        skyRight = Raylib.GetShaderLocation(sky, "u_right");
        skyUp = Raylib.GetShaderLocation(sky, "u_up");
        skyOrtho = Raylib.GetShaderLocation(sky, "u_orthographic");

        EnsureShadowTarget(QualitySettings.Current.ShadowMapSize);

        var img = Raylib.GenImageGradientRadial(32, 32, 0f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        particleTexture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(particleTexture, Raylib_cs.TextureFilter.Bilinear);

        ui = new UiRenderer(gpu, baseDirectory);
        shaderDirectory = Path.Combine(baseDirectory, "Shaders");
        bloom = new BloomPass(shaderDirectory);
        RenderTexture.Reader = gpu.Read;
    }

    /// <summary>Milliseconds spent in each pass, summed over frames since the last <see cref="PassTimes.Reset"/>.</summary>
    public PassTimes Times { get; } = new();

    /// <summary>Waits for GL after each pass so that <see cref="Times"/> holds the whole cost of a pass, not only its submission.</summary>
    public bool SyncPasses { get; set; }

    // set for a frame of --bench-raw: what the engine adds on top of plain drawing is left out
    bool plain;

    /// <summary>Draws one frame into the current screen buffer.</summary>
    public void Render(int width, int height)
    {
        plain = false;
        Draw(width, height);
    }

    void Draw(int width, int height)
    {
        var t0 = Stopwatch.GetTimestamp();
        gpu.BeginFrame();
        Collect();
        // the first frame's text atlases are made on workers while the scene is drawn
        if (drawn == 0)
            ui.Warm(canvases);
        var t1 = Stopwatch.GetTimestamp();
        if (!plain)
            Times.Add(PassTimes.Collect, t0, t1);

        var main = Camera.Main;
        if (main == null || main.TargetTexture != null)
            main = FirstScreenCamera();
        shadowActive = false;
        ShadowDrawn = false;
        if (dirCount > 0 && dirLights[0].Shadows && main != null)
            RenderShadows(main, dirLights[0]);
        t1 = EndPass(PassTimes.Shadow, t1);

        if (cameras.Count == 0)
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        var scale = RenderScale > 0 ? RenderScale : QualitySettings.Current.RenderScale;
        var (sw, sh) = RenderQuality.ScaledSize(width, height, scale);
        // a glow is added while the picture is copied to the window, so it needs the picture in a target
        // a glow only for a glowing mesh in view, and a picture of its own only for meshes in view:
        // the sky alone costs no more at the window's size than the copy of a smaller one would
        var (seen, glow) = plain ? (true, BloomPass.Wanted(renderers)) : InView(cameras, renderers);
        seen |= particles.Count > 0;
        var smooth = QualitySettings.Current.SmoothEdges;
        var scaled = seen && (sw != width || sh != height || glow || smooth) && FirstScreenCamera() is { TargetTexture: null };
        var inScene = false;
        for (var i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            var toScreen = cam.TargetTexture == null;
            if (scaled && toScreen && !inScene)
            {
                BeginScene(sw, sh, cam);
                inScene = true;
            }
            if (toScreen && scaled)
                DrawCamera(cam, (float)sw / width, (float)sh / height);
            else
                DrawCamera(cam, 1f, 1f);
            cam.RaiseRendered();
        }
        Rlgl.DrawRenderBatchActive();
        passCamera = null;
        if (inScene)
            EndScene(sw, sh, width, height, glow, smooth);
        t1 = EndPass(PassTimes.Cameras, t1);

        Rlgl.Viewport(0, 0, width, height);
        ui.Draw(canvases, width, height);
        EndPass(PassTimes.Ui, t1);
        if (!plain)
            Times.Frames++;
        // after the first frames are on screen: the scene's labels not shown yet get their atlases
        if (++drawn >= PrepareFrom && drawn % PrepareEvery == 0)
        {
            var spent = ui.Prepare(SceneManager.ActiveScene.ComponentList, PrepareBudgetMs);
            ui.Prepare(SceneManager.PersistentScene.ComponentList, PrepareBudgetMs - spent);
        }
    }

    /// <summary>Whether the screen cameras see any of the meshes, and any glowing one.</summary>
    internal static (bool Any, bool Glow) InView(List<Camera> cameras, List<MeshRenderer> renderers)
    {
        var any = false;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var glows = r.Material is { Glows: true };
            if (any && !glows)
                continue;
            var bounds = r.WorldBounds;
            var bit = 1 << (r.GameObject.Layer & 31);
            for (var k = 0; k < cameras.Count; k++)
            {
                var cam = cameras[k];
                if (cam.TargetTexture != null || (cam.CullingMask & bit) == 0 || !cam.IsVisible(bounds))
                    continue;
                if (glows)
                    return (true, true);
                any = true;
                break;
            }
        }
        return (any, false);
    }

    /// <summary>Whether the last frame drew the shadow map (rather than keeping the one before).</summary>
    public bool ShadowDrawn { get; private set; }

    /// <summary>Scale of the 3D picture against the window; 0 takes the quality level's.</summary>
    public float RenderScale { get; set; }

    // the screen cameras draw into a smaller target first; it is stretched over the window afterwards
    void BeginScene(int w, int h, Camera first)
    {
        // The target is kept between frames and made again only when its size changes.
        if (sceneTarget.Id == 0 || sceneTarget.Texture.Width != w || sceneTarget.Texture.Height != h)
        {
            if (sceneTarget.Id != 0)
                Raylib.UnloadRenderTexture(sceneTarget);
            sceneTarget = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(sceneTarget.Texture, Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(sceneTarget.Texture, Raylib_cs.TextureWrap.Clamp);
        }
        // What is still batched belongs to the framebuffer bound so far.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(sceneTarget);
        // the first camera's own clear covers the picture when it fills it with colour or sky
        var v = first?.Viewport ?? default;
        // The target still holds the last frame's picture. A first camera with a smaller viewport,
        // or one that clears only depth or nothing, would let it show, so the target is then
        // cleared to black.
        var covers = first != null && v.X <= 0 && v.Y <= 0 && v.X + v.Width >= 1 && v.Y + v.Height >= 1 &&
            first.Clear is CameraClear.Color or CameraClear.Sky;
        if (!covers)
        {
            Rlgl.ClearColor(0, 0, 0, 255);
            Rlgl.ClearScreenBuffers();
        }
    }

    void EndScene(int w, int h, int width, int height, bool glow, bool smooth)
    {
        Raylib.EndTextureMode();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (glow)
        {
            // unsynced, the blur's time would be the wait for the picture it reads
            var start = Synced();
            bloom.Blur(sceneTarget.Texture, w, h);
            if (!plain && SyncPasses)
                Times.Add(PassTimes.Glow, start, Synced());
            bloom.Compose(sceneTarget.Texture, w, h, width, height, smooth);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            return;
        }
        // a plain copy: what the cameras left in the alpha channel must not show through
        Rlgl.DisableColorBlend();
        if (smooth)
        {
            if (smoothCopy.Id == 0)
            {
                smoothCopy = MeshShader.LoadFragment(Path.Combine(shaderDirectory, "copy.fs"), "SMOOTH");
                smoothTexel = Raylib.GetShaderLocation(smoothCopy, "u_texel");
            }
            Raylib.BeginShaderMode(smoothCopy);
            Raylib.SetShaderValue(smoothCopy, smoothTexel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        }
        // GL keeps the target bottom row first: a negative source height turns it upright
        Raylib.DrawTexturePro(sceneTarget.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), Vector2.Zero, 0, new RlColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        if (smooth)
            Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// A time stamp that, with SyncPasses, is taken after the queued drawing has been sent and GL
    /// has finished it.
    /// </summary>
    long Synced()
    {
        if (SyncPasses)
        {
            Rlgl.DrawRenderBatchActive();
            GlNative.Finish();
        }
        return Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// The returned time is the start of the next pass, so no time is lost between two passes. The
    /// parameter is an index into PassTimes and hides the field of the same name.
    /// </summary>
    long EndPass(int pass, long start)
    {
        if (SyncPasses)
        {
            Rlgl.DrawRenderBatchActive();
            GlNative.Finish();
        }
        var now = Stopwatch.GetTimestamp();
        if (!plain)
            Times.Add(pass, start, now);
        return now;
    }

    void EnsureShadowTarget(int size)
    {
        if (size == shadowSize)
            return;
        // Freeing the framebuffer frees its depth texture too, so there is no separate unload.
        if (shadowSize != 0)
            Rlgl.UnloadFramebuffer(shadowTarget.Id);
        shadowSize = size;
        // depth-only framebuffer whose depth texture the lit shader samples
        var fbo = Rlgl.LoadFramebuffer();
        // False asks for a texture instead of a renderbuffer, which a shader could not sample.
        var depthTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // Put together by hand so that BeginTextureMode can bind it. There is no colour texture,
        // but raylib reads the viewport size from that field.
        shadowTarget = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Raylib_cs.Texture2D { Id = 0, Width = size, Height = size },
            Depth = new Raylib_cs.Texture2D { Id = depthTex, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        if (!Rlgl.FramebufferComplete(fbo))
            Console.Error.WriteLine("Labyrix: shadow framebuffer incomplete; shadows off.");
        // The compare mode belongs to the texture, so each new one needs it set.
        if (shadowCompare)
            GlNative.EnableDepthCompare(depthTex);
    }

    void Collect()
    {
        // Clearing keeps the lists' capacity, so a steady scene is collected without allocating.
        cameras.Clear();
        renderers.Clear();
        dirLights.Clear();
        pointLights.Clear();
        particles.Clear();
        canvases.Clear();
        CollectFrom(SceneManager.ActiveScene.ComponentList);
        CollectFrom(SceneManager.PersistentScene.ComponentList);

        // render-texture cameras first so screen cameras can show their pictures this frame
        SortCameras();
        // the shadowed light goes first
        for (var i = 1; i < dirLights.Count; i++)
            if (dirLights[i].Shadows && !dirLights[0].Shadows)
                (dirLights[0], dirLights[i]) = (dirLights[i], dirLights[0]);

        // Lights past the limit are left out in list order, the active scene's before the
        // persistent scene's, apart from the swap above.
        dirCount = Math.Min(dirLights.Count, MaxDirLights);
        for (var i = 0; i < dirCount; i++)
        {
            var l = dirLights[i];
            dirDirection[i] = Vector3.Normalize(l.Direction);
            dirColor[i] = ToVec3(l.Color) * l.Intensity;
        }
        // These four serve each object when there are no more than four lights; beyond that
        // DrawRenderer replaces them per object.
        pointCount = Math.Min(pointLights.Count, MaxPointLights);
        for (var i = 0; i < pointCount; i++)
            SetPoint(pointLights[i], pointPosRange, pointColor, i);
    }

    void CollectFrom(List<Component> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled)
                continue;
            switch (c)
            {
                case MeshRenderer r when r.Mesh != null:
                    renderers.Add(r);
                    break;
                case Camera cam:
                    cameras.Add(cam);
                    break;
                case Light l:
                    (l.Type == LightType.Directional ? dirLights : pointLights).Add(l);
                    break;
                case ParticleBurst p:
                    particles.Add(p);
                    break;
                case Canvas cv:
                    canvases.Add(cv);
                    break;
            }
        }
    }

    void SortCameras()
    {
        // insertion sort: stable and allocation-free
        for (var i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            var j = i - 1;
            // The comparison is strict, so equal cameras keep their collected order. Screen 2,
            // screen 1, target 5 (by depth) become target 5, screen 1, screen 2.
            while (j >= 0 && CameraBefore(c, cameras[j]))
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
    }

    static bool CameraBefore(Camera a, Camera b)
    {
        var ta = a.TargetTexture != null;
        var tb = b.TargetTexture != null;
        if (ta != tb)
            return ta;
        return a.Depth < b.Depth;
    }

    /// <summary>
    /// Relies on the sorted list: the first hit has the lowest depth. With targets only it returns
    /// the first of those, so a caller that needs a screen camera must check TargetTexture.
    /// </summary>
    Camera FirstScreenCamera()
    {
        foreach (var c in cameras)
            if (c.TargetTexture == null)
                return c;
        return cameras.Count > 0 ? cameras[0] : null;
    }

    static void SetPoint(Light l, Vector4[] posRange, Vector3[] color, int i)
    {
        var p = l.Transform.Position;
        // The range goes into W and is kept above zero, so it can be divided by.
        posRange[i] = new Vector4(p, MathF.Max(0.01f, l.Range));
        color[i] = ToVec3(l.Color) * l.Intensity;
    }

    static Vector3 ToVec3(Color c) => new(c.R, c.G, c.B);
    static Vector4 ToVec4(Color c) => new(c.R, c.G, c.B, c.A);

    // ---- shadows ---------------------------------------------------------------------------

    void RenderShadows(Camera main, Light sun)
    {
        EnsureShadowTarget(QualitySettings.Current.ShadowMapSize);
        var dir = Vector3.Normalize(sun.Direction);
        FitShadow(main, dir, out var view, out var projection, out var near, out var far);

        var nc = 0;
        var set = new HashCode();
        var poses = new HashCode();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var m = r.Material ?? fallbackMaterial;
            if (!r.CastShadows || m.Transparent || m.Overlay || m.Shader is ShaderKind.Water or ShaderKind.Mask or ShaderKind.Prescience)
                continue;
            var b = r.WorldBounds;
            var reach = shadowRadius + b.Extents.Length();
            var d = b.Center - shadowCenter;
            if (!plain && Vector3.Cross(d, dir).LengthSquared() > reach * reach)
                continue;
            if (nc == casters.Length)
            {
                Array.Resize(ref casters, nc * 2);
                Array.Resize(ref casterMeshes, nc * 2);
            }
            var mesh = r.ShadowMesh;
            casters[nc] = r;
            casterMeshes[nc++] = mesh;
            set.Add(RuntimeHelpers.GetHashCode(r));
            set.Add(RuntimeHelpers.GetHashCode(mesh));
            set.Add(mesh.Version);
            set.Add(m.DoubleSided);
            poses.Add(r.Transform.WorldMatrix);
        }
        var key = new ShadowKey(dir, shadowCenter, shadowRadius, shadowSize, set.ToHashCode(), poses.ToHashCode());
        framesSinceShadow++;
        var update = plain ? ShadowUpdate.Full : ShadowReuse.Update(shadowKey, key, framesSinceShadow, QualitySettings.Current.ShadowInterval, haveShadowMap);
        var regions = 0;
        if (update == ShadowUpdate.Moved && !FindMoved(nc, out regions))
            update = ShadowUpdate.Full;
        if (update == ShadowUpdate.Keep)
        {
            // the kept map is read with the matrices it was drawn with
            Array.Clear(casters, 0, nc);
            Array.Clear(casterMeshes, 0, nc);
            shadowActive = shadowDrawnAny;
            return;
        }

        if (update == ShadowUpdate.Full)
        {
            shadowView = view;
            shadowProjection = projection;
            shadowScale = new Vector2(2f * shadowRadius / shadowSize, 1f / (far - near));
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(shadowTarget);
        Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        Rlgl.SetMatrixProjection(shadowProjection);
        Rlgl.SetMatrixModelView(shadowView);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // the map holds the far sides of closed meshes: lit faces never shadow themselves, and
        // one-sided ground planes (which face the light) cost nothing here
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullClockwise);
        bool any;
        if (update == ShadowUpdate.Full)
        {
            Rlgl.ClearScreenBuffers();
            any = DrawCasters(nc, default);
            if (!plain)
                KeepCasters(nc);
        }
        else
        {
            // each region cleared and drawn again from every caster that reaches into it
            Rlgl.EnableScissorTest();
            any = shadowDrawnAny;
            for (var k = 0; k < regions; k++)
            {
                var r = movedRegions[k];
                Rlgl.Scissor(r.X, r.Y, r.Width, r.Height);
                Rlgl.ClearScreenBuffers();
                any |= DrawCasters(nc, r);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            // the map keeps its box: drift is still measured from where it was drawn
            key = key with { Center = shadowKey.Center };
            KeepCasters(nc);
        }
        Array.Clear(casters, 0, nc);
        Array.Clear(casterMeshes, 0, nc);
        Raylib.EndTextureMode();
        shadowActive = shadowDrawnAny = any;
        shadowKey = key;
        haveShadowMap = true;
        framesSinceShadow = 0;
        ShadowDrawn = true;
    }

    // draws the gathered casters into the bound map; with a region, only those that reach into it
    bool DrawCasters(int nc, TexelRect region)
    {
        var any = false;
        for (var i = 0; i < nc; i++)
        {
            var r = casters[i];
            if (!region.IsEmpty && !casterTexels[i].Overlaps(region))
                continue;
            if (!gpu.TryGetMesh(casterMeshes[i], out var mesh))
                continue;
            var doubleSided = (r.Material ?? fallbackMaterial).DoubleSided;
            if (doubleSided)
                Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(mesh, depth.Material, GlMath.ToGl(r.Transform.WorldMatrix));
            if (doubleSided)
                Rlgl.EnableBackfaceCulling();
            any = true;
        }
        return any;
    }

    // the texels of the kept map that bounds can cover
    TexelRect MapTexels(in Bounds b) => ShadowReuse.Texels(b, shadowKey.Center, shadowKey.Radius, shadowKey.Direction, shadowKey.Size);

    // the casters as the map now has them
    void KeepCasters(int nc)
    {
        if (mapCasters.Length < nc)
        {
            Array.Resize(ref mapCasters, casters.Length);
            Array.Resize(ref mapPoses, casters.Length);
            Array.Resize(ref mapBounds, casters.Length);
        }
        for (var i = 0; i < nc; i++)
        {
            var r = casters[i];
            mapCasters[i] = r;
            mapPoses[i] = r.Transform.WorldMatrix;
            mapBounds[i] = r.WorldBounds;
        }
        for (var i = nc; i < mapCount; i++)
            mapCasters[i] = null;
        mapCount = nc;
    }

    // the regions of the kept map that moved casters covered or cover now; false when the map
    // should rather be drawn whole (other casters than it has, or too much of it moved)
    bool FindMoved(int nc, out int regions)
    {
        regions = 0;
        if (nc != mapCount)
            return false;
        if (casterTexels.Length < nc)
            Array.Resize(ref casterTexels, casters.Length);
        for (var i = 0; i < nc; i++)
        {
            var r = casters[i];
            if (!ReferenceEquals(r, mapCasters[i]))
                return false;
            casterTexels[i] = MapTexels(r.WorldBounds);
            if (r.Transform.WorldMatrix != mapPoses[i])
                ShadowReuse.Add(movedRegions, ref regions, MapTexels(mapBounds[i]).Union(casterTexels[i]));
        }
        var size = (long)shadowKey.Size * shadowKey.Size;
        return regions > 0 && ShadowReuse.Area(movedRegions.AsSpan(0, regions)) <= ShadowReuse.MaxMovedShare * size;
    }

    // fits an orthographic light box around the part of the view near the camera's target
    void FitShadow(Camera cam, Vector3 dir, out Matrix4x4 view, out Matrix4x4 projection, out float near, out float far)
    {
        var t = cam.Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        var right = t.Right;
        var up = t.Up;
        float reach;
        if (fwd.Y < -0.05f)
            reach = Math.Clamp(MathF.Max(pos.Y, 0.5f) / -fwd.Y * 1.4f, 8f, 60f);
        else
            reach = 30f;
        reach = MathF.Min(reach, cam.Far);
        var zNear = MathF.Max(cam.Near, 0.1f);

        Span<Vector3> corners = stackalloc Vector3[8];
        var aspect = cam.Aspect;
        for (var k = 0; k < 2; k++)
        {
            var z = k == 0 ? zNear : reach;
            float hx, hy;
            if (cam.Orthographic)
            {
                hy = cam.OrthographicSize;
                hx = hy * aspect;
            }
            else
            {
                hy = MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad * 0.5f) * z;
                hx = hy * aspect;
            }
            var c = pos + fwd * z;
            corners[k * 4 + 0] = c - right * hx - up * hy;
            corners[k * 4 + 1] = c - right * hx + up * hy;
            corners[k * 4 + 2] = c + right * hx + up * hy;
            corners[k * 4 + 3] = c + right * hx - up * hy;
        }
        var center = Vector3.Zero;
        foreach (var c in corners)
            center += c;
        center /= 8f;
        var radius = 2f;
        foreach (var c in corners)
            radius = MathF.Max(radius, Vector3.Distance(c, center));
        // a whole number of texels keeps edges from crawling as the camera moves
        radius = MathF.Ceiling(radius);

        var (lright, lup) = ShadowReuse.Axes(dir);
        var texel = 2f * radius / shadowSize;
        var cx = MathF.Floor(Vector3.Dot(center, lright) / texel) * texel;
        var cy = MathF.Floor(Vector3.Dot(center, lup) / texel) * texel;
        var snapped = lright * cx + lup * cy + dir * Vector3.Dot(center, dir);

        const float behind = 40f;
        var eye = snapped - dir * (radius + behind);
        near = 0.1f;
        far = 2f * radius + behind;
        shadowCenter = snapped;
        shadowRadius = radius;
        view = GlMath.LookAlong(eye, lright, lup, dir);
        projection = GlMath.Ortho(-radius, radius, -radius, radius, near, far);
    }

    // ---- cameras ---------------------------------------------------------------------------

    // kx, ky: the size of the picture drawn into against the camera's own pixel rectangle
    void DrawCamera(Camera cam, float kx, float ky)
    {
        var target = cam.TargetTexture;
        // Drawing still queued belongs to the previous target and state.
        Rlgl.DrawRenderBatchActive();
        if (target != null)
            Raylib.BeginTextureMode(gpu.GetTarget(target));
        var r = cam.PixelRect;
        // Taken from the unscaled rectangle, so render scaling and rounding do not stretch the
        // picture.
        var aspect = r.Width / r.Height;
        // Edges are rounded, not sizes, so neighbouring views still meet. Halves of a 1366 window
        // at 0.75 share the edge 683 x 0.75 = 512.25, which is 512 for both.
        int x = (int)MathF.Round(r.X * kx), y = (int)MathF.Round(r.Y * ky);
        int w = Math.Max(1, (int)MathF.Round(r.XMax * kx) - x), h = Math.Max(1, (int)MathF.Round(r.YMax * ky) - y);
        Rlgl.Viewport(x, y, w, h);

        var t = cam.Transform;
        var view = GlMath.View(cam.WorldToCamera);
        var projection = cam.Orthographic
            ? GlMath.Ortho(-cam.OrthographicSize * aspect, cam.OrthographicSize * aspect, -cam.OrthographicSize, cam.OrthographicSize, cam.Near, cam.Far)
            : GlMath.Perspective(cam.FieldOfView, aspect, cam.Near, cam.Far);

        Clear(cam, x, y, w, h);

        // DrawMesh takes its view and projection from here. This must follow BeginTextureMode,
        // which would overwrite them.
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullCounterClockwise);

        var camPos = t.Position;
        // The new number makes PrepareForPass send the uniforms again for this camera, so it
        // changes before the first mesh is drawn.
        pass++;
        passCamera = cam;
        passViewPos = camPos;
        passViewForward = t.Forward;

        // opaque front to back (the depth test then skips hidden pixels before shading them),
        // then transparent back to front, then overlays
        var n = 0;
        var no = 0;
        var cullMask = cam.CullingMask;
        for (var i = 0; i < renderers.Count; i++)
        {
            var rr = renderers[i];
            if ((cullMask & (1 << (rr.GameObject.Layer & 31))) == 0)
                continue;
            var m = rr.Material ?? fallbackMaterial;
            var bounds = rr.WorldBounds;
            if (!plain && !cam.IsVisible(bounds))
                continue;
            if (IsBlended(m) || m.Overlay)
            {
                if (n == sorted.Length)
                {
                    Array.Resize(ref sorted, n * 2);
                    Array.Resize(ref sortKeys, n * 2);
                }
                var d = Vector3.Transform(bounds.Center, cam.WorldToCamera).Z;
                sorted[n] = rr;
                // Sorted ascending: overlays last, then by queue, then farthest first. In queue
                // 3000, distances 20 and 5 give 3e10 - 20 and 3e10 - 5, so the one at 20 is drawn
                // first. One queue step outweighs distances below 1e7, and the overlay term
                // outweighs queues below 100000.
                sortKeys[n] = (m.Overlay ? 1e12 : 0) + m.RenderQueue * 1e7 - d;
                n++;
                continue;
            }
            if (no == opaque.Length)
            {
                Array.Resize(ref opaque, no * 2);
                Array.Resize(ref opaqueKeys, no * 2);
            }
            opaque[no] = rr;
            // centres: a ground plane under everything sorts late and costs only the pixels left uncovered
            opaqueKeys[no] = Vector3.Transform(bounds.Center, cam.WorldToCamera).Z;
            no++;
        }
        if (!plain)
            Array.Sort(opaqueKeys, opaque, 0, no);
        for (var i = 0; i < no; i++)
        {
            DrawRenderer(opaque[i], opaque[i].Material ?? fallbackMaterial, camPos);
            opaque[i] = null;
        }
        // Blended meshes write no depth, so a sky drawn after them would paint over them.
        if (cam.Clear == CameraClear.Sky)
            DrawSky(cam, aspect);
        if (!plain)
            Array.Sort(sortKeys, sorted, 0, n);
        var particlesDrawn = false;
        for (var i = 0; i < n; i++)
        {
            var m = sorted[i].Material ?? fallbackMaterial;
            // Sorting puts overlays last, so at the first one all other blended meshes are done
            // and the particles go in between. Without overlays they are drawn after the loop.
            if (m.Overlay && !particlesDrawn)
            {
                DrawParticles(cam);
                particlesDrawn = true;
            }
            DrawRenderer(sorted[i], m, camPos);
            sorted[i] = null;
        }
        if (!particlesDrawn)
            DrawParticles(cam);

        // Sends what is queued under this camera's matrices, then puts back the state that 2D
        // drawing expects.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullClockwise);
        if (target != null)
            Raylib.EndTextureMode();
    }

    /// <summary>
    /// These shader kinds count as blended even if the material is not marked transparent: they are
    /// sorted with the transparent meshes and write no depth.
    /// </summary>
    static bool IsBlended(Material m) => m.Transparent || m.Shader is ShaderKind.Water or ShaderKind.Mask or ShaderKind.Prescience;

    void Clear(Camera cam, int x, int y, int w, int h)
    {
        if (cam.Clear == CameraClear.Nothing)
            return;
        // A GL clear ignores the viewport, so the scissor keeps it from wiping the other cameras'
        // parts of the picture.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        switch (cam.Clear)
        {
            case CameraClear.Color:
            {
                var c = cam.Background.ToColor32();
                Rlgl.ClearColor(c.R, c.G, c.B, c.A);
                Rlgl.ClearScreenBuffers();
                break;
            }
            case CameraClear.Sky:
                // the sky is drawn after the opaque meshes into every pixel they left uncovered,
                // so only depth needs clearing
            case CameraClear.DepthOnly:
                // glClear honours the colour mask, so this clears depth alone
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        Rlgl.DisableScissorTest();
    }

    void DrawSky(Camera cam, float aspect)
    {
        var t = cam.Transform;
        var tanY = MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad * 0.5f);
        var top = ToVec3(RenderSettings.SkyTop);
        var horizon = ToVec3(RenderSettings.SkyHorizon);
        var fwd = t.Forward;
        // Scaled to half the picture's size at distance 1, so that forward + x * right + y * up,
        // with x and y from -1 to 1, spans the view. At 60 degrees and 16:9 the lengths are 1.026
        // and 0.577.
        var right = t.Right * (tanY * aspect);
        var up = t.Up * tanY;
        var ortho = cam.Orthographic ? 1 : 0;
        Rlgl.DrawRenderBatchActive();
        // at the far plane: the depth test keeps it to the pixels no mesh covered
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(sky);
        Raylib.SetShaderValue(sky, skyTop, &top, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyHorizon, &horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyForward, &fwd, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyRight, &right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyUp, &up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sky, skyOrtho, &ortho, ShaderUniformDataType.Int);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(-1, -1);
        Rlgl.Vertex2f(-1, -1);
        Rlgl.TexCoord2f(1, -1);
        Rlgl.Vertex2f(1, -1);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(1, 1);
        Rlgl.TexCoord2f(-1, 1);
        Rlgl.Vertex2f(-1, 1);
        Rlgl.End();
        // Going back to the default shader makes raylib draw the queued quad, so that happens
        // before culling and depth writes return.
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // the uniforms shared by every draw of a camera pass, sent once per shader and pass
    void PrepareForPass(MeshShader s)
    {
        if (s.Pass == pass)
            return;
        s.Pass = pass;
        s.Set(s.ViewPos, passViewPos);
        s.Set(s.ViewForward, passViewForward);
        s.Set(s.Ambient, ToVec3(RenderSettings.Ambient));
        s.Set(s.DirCount, dirCount);
        fixed (Vector3* d = dirDirection)
            s.SetArray(s.DirDirection, d, MaxDirLights);
        fixed (Vector3* c = dirColor)
            s.SetArray(s.DirColor, c, MaxDirLights);
        fixed (Vector4* p = pointPosRange)
            s.SetArray(s.PointPosRange, p, MaxPointLights);
        fixed (Vector3* c = pointColor)
            s.SetArray(s.PointColor, c, MaxPointLights);
        s.Set(s.LightVP, shadowProjection * shadowView);
        s.Set(s.ShadowScale, shadowScale);
        s.Set(s.Fog, RenderSettings.Fog ? 1 : 0);
        s.Set(s.FogColor, ToVec3(RenderSettings.FogColor));
        s.Set(s.FogRange, new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd));
        s.Set(s.Time, Time.Now);
    }

    /// <summary>
    /// Kinds not named here are lit, and the lit variant is chosen anew for each draw: two objects
    /// may differ in receiving shadows, shininess or texture.
    /// </summary>
    MeshShader ShaderOf(Material m, MeshRenderer r) => m.Shader switch
    {
        ShaderKind.Unlit => unlit,
        ShaderKind.Water => water,
        ShaderKind.Mask => mask,
        ShaderKind.Prescience => prescience,
        _ => LitVariant(new LitFeatures(dirCount, pointCount, shadowActive && r.ReceiveShadows ? QualitySettings.Current.ShadowTaps : 0,
            m.Shininess > 0f, RenderSettings.Fog, !m.Transparent && m.Texture != null && gpu.HasCutout(m.Texture), m.Texture != null)),
    };

    /// <summary>The lit shader with only the features a draw uses compiled in.</summary>
    MeshShader LitVariant(LitFeatures f)
    {
        // The first draw with a new combination compiles it on the spot; the variant is then kept
        // until Dispose.
        var key = f.Key;
        if (litVariants.TryGetValue(key, out var s))
            return s;
        s = new MeshShader(meshVs, litFs, f.Defines(shadowCompare)) { Lit = true };
        litVariants[key] = s;
        return s;
    }

    void DrawRenderer(MeshRenderer r, Material m, Vector3 camPos)
    {
        if (!gpu.TryGetMesh(r.MeshFor(passCamera), out var mesh))
            return;
        var s = ShaderOf(m, r);
        PrepareForPass(s);
        var blended = IsBlended(m);
        var floats = m.Floats;
        var offset = m.TextureOffset;
        // Most lookups are spared when the material has no floats. The two offsets are added to
        // TextureOffset, they do not replace it.
        if (floats.Count > 0)
        {
            if (floats.TryGetValue("_OffsetX", out var ox))
                offset.X += ox;
            if (floats.TryGetValue("_OffsetY", out var oy))
                offset.Y += oy;
        }
        var fade = floats.Count > 0 && floats.TryGetValue("_Fade", out var f) ? f : 1f;
        // Scale in X and Y, offset in Z and W.
        s.Set(s.UvTransform, new Vector4(m.TextureScale, offset.X, offset.Y));
        s.Set(s.Color, ToVec4(m.Color));
        s.Set(s.Emission, ToVec3(m.Emission));
        s.Set(s.Shininess, m.Shininess);
        s.Set(s.Transparent, blended ? 1 : 0);
        s.Set(s.DoubleSided, m.DoubleSided ? 1 : 0);
        s.Set(s.Fade, fade);
        // The test depends on the frame, not on the object, so in such a frame each lit draw sends
        // its own lights and none inherits another object's.
        if (s.Lit && pointLights.Count > MaxPointLights)
            SetNearestPoints(s, r.WorldBounds.Center);

        // Asked for again at each draw, as a texture id is good for the current frame only.
        s.Material.Maps[0].Texture = gpu.Get(m.Texture);
        // a compare sampler always gets the depth map; it is read only where shadows are on
        s.Material.Maps[1].Texture = s.Lit && (shadowActive || shadowCompare) ? shadowTarget.Depth : gpu.White;

        if (m.DoubleSided)
            Rlgl.DisableBackfaceCulling();
        // Blended surfaces are still hidden by nearer opaque ones but write no depth, so they do
        // not cut off what is drawn behind them later.
        if (blended || m.Overlay)
            Rlgl.DisableDepthMask();
        if (m.Overlay)
            Rlgl.DisableDepthTest();

        // DrawMesh draws at once, not through the batch, so the state set above covers just this
        // mesh and can be restored right after.
        Raylib.DrawMesh(mesh, s.Material, GlMath.ToGl(r.Transform.WorldMatrix));

        if (m.DoubleSided)
            Rlgl.EnableBackfaceCulling();
        if (blended || m.Overlay)
            Rlgl.EnableDepthMask();
        if (m.Overlay)
            Rlgl.EnableDepthTest();
    }

    // more point lights than the shader takes: use the ones that reach this object most
    void SetNearestPoints(MeshShader s, Vector3 at)
    {
        var k = 0;
        for (var i = 0; i < pointLights.Count; i++)
        {
            var l = pointLights[i];
            // Distance measured in the light's own range: 10 away with range 20 gives 0.5 and
            // beats 4 away with range 5, which gives 0.8.
            var d = Vector3.Distance(l.Transform.Position, at) / MathF.Max(0.01f, l.Range);
            if (k < MaxPointLights)
            {
                nearDistance[k] = d;
                SetPoint(l, nearPointPosRange, nearPointColor, k);
                k++;
                continue;
            }
            // The first four lights fill the slots, and each later one replaces the weakest if it
            // is nearer. With 0.9, 0.2, 0.5, 0.7 held, a light at 0.4 takes the slot of 0.9.
            var worst = 0;
            for (var j = 1; j < MaxPointLights; j++)
                if (nearDistance[j] > nearDistance[worst])
                    worst = j;
            if (d < nearDistance[worst])
            {
                nearDistance[worst] = d;
                SetPoint(l, nearPointPosRange, nearPointColor, worst);
            }
        }
        fixed (Vector4* p = nearPointPosRange)
            s.SetArray(s.PointPosRange, p, MaxPointLights);
        fixed (Vector3* c = nearPointColor)
            s.SetArray(s.PointColor, c, MaxPointLights);
    }

    // ---- raw comparison --------------------------------------------------------------------

    /// <summary>
    /// The same frame drawn the plain way, for --bench-raw: every mesh through DrawMesh with the
    /// same shaders, lights and UI, but without what the engine layer adds: no view culling,
    /// no ordering, the shadow map drawn again every frame from every caster.
    /// </summary>
    public void RenderRaw(int width, int height)
    {
        plain = true;
        SwapShadowMap();
        try
        {
            Draw(width, height);
        }
        finally
        {
            plain = false;
            SwapShadowMap();
        }
    }

    void SwapShadowMap()
    {
        var mine = (shadowTarget, shadowSize, shadowKey, haveShadowMap, shadowDrawnAny, framesSinceShadow, shadowView, shadowProjection, shadowScale);
        (shadowTarget, shadowSize, shadowKey, haveShadowMap, shadowDrawnAny, framesSinceShadow, shadowView, shadowProjection, shadowScale) = otherShadow;
        otherShadow = mine;
    }

    // ---- particles -------------------------------------------------------------------------

    void DrawParticles(Camera cam)
    {
        // Looks first whether this camera shows any particle at all, which spares the flush and
        // the state changes.
        var any = false;
        for (var i = 0; i < particles.Count; i++)
            if (particles[i].Count > 0 && !UnderCanvas(particles[i]) && (cam.CullingMask & (1 << (particles[i].GameObject.Layer & 31))) != 0)
                any = true;
        if (!any)
            return;
        Rlgl.DrawRenderBatchActive();
        // Particles are still hidden by meshes in front of them but do not hide one another, as
        // they are not sorted.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var t = cam.Transform;
        var right = t.Right;
        var up = t.Up;
        // Normal blending first, then additive, so the blend mode changes once for all bursts. The
        // loop variable hides the field pass.
        for (var pass = 0; pass < 2; pass++)
        {
            var additive = pass == 1;
            if (additive)
                Raylib.BeginBlendMode(BlendMode.Additive);
            for (var i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                if (p.Count == 0 || p.Additive != additive || UnderCanvas(p) || (cam.CullingMask & (1 << (p.GameObject.Layer & 31))) == 0)
                    continue;
                var tex = p.Texture != null ? gpu.Get(p.Texture) : particleTexture;
                var list = p.Particles;
                for (var k = 0; k < list.Length; k++)
                {
                    ref readonly var q = ref list[k];
                    var h = q.Size * 0.5f;
                    var c = q.Color.ToColor32();
                    // Built from the camera's own right and up, so each quad faces the picture.
                    var rx = right * h;
                    var uy = up * h;
                    // Makes room for the four corners before the quad begins, as a full batch must
                    // not be flushed halfway through one.
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.SetTexture(tex.Id);
                    Rlgl.Begin((int)DrawMode.Quads);
                    // Begin goes back to the default texture when it opens a new draw call, so the
                    // texture is set once more.
                    Rlgl.SetTexture(tex.Id);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Vertex(q.Position - rx - uy, 0, 0);
                    Vertex(q.Position + rx - uy, 1, 0);
                    Vertex(q.Position + rx + uy, 1, 1);
                    Vertex(q.Position - rx + uy, 0, 1);
                    Rlgl.End();
                }
                Rlgl.SetTexture(0);
            }
            // Draws this round's quads while its blend mode is still in force.
            Rlgl.DrawRenderBatchActive();
            if (additive)
                Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Climbs from the component's own transform to the root; one RectTransform on the way is
    /// enough. DrawParticles leaves such bursts out of the 3D passes.
    /// </summary>
    internal static bool UnderCanvas(Component c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<RectTransform>() != null)
                return true;
        return false;
    }

    public void Dispose()
    {
        RenderTexture.Reader = null;
        ui.Dispose();
        bloom.Dispose();
        foreach (var v in litVariants.Values)
            v.Dispose();
        unlit.Dispose();
        water.Dispose();
        mask.Dispose();
        prescience.Dispose();
        depth.Dispose();
        Raylib.UnloadShader(sky);
        if (smoothCopy.Id != 0)
            Raylib.UnloadShader(smoothCopy);
        Raylib.UnloadTexture(particleTexture);
        // also frees the attached depth texture
        Rlgl.UnloadFramebuffer(shadowTarget.Id);
        if (otherShadow.Target.Id != 0)
            Rlgl.UnloadFramebuffer(otherShadow.Target.Id);
        if (sceneTarget.Id != 0)
            Raylib.UnloadRenderTexture(sceneTarget);
        gpu.Dispose();
    }
}

/// <summary>What one lit draw needs from the shader; each combination is its own compiled variant.</summary>
readonly record struct LitFeatures(int Dirs, int Points, int ShadowTaps, bool Specular, bool Fog, bool Cutout, bool Textured)
{
    /// <summary>
    /// Reduces the setting to the three cases the shader has: 0 is none, 1 to 8 mean four taps, 9
    /// and more mean nine.
    /// </summary>
    int Taps => ShadowTaps <= 0 ? 0 : ShadowTaps >= 9 ? 2 : 1;

    /// <summary>
    /// Packs the features into separate bits: Dirs in 0 and 1, Points in 2 to 4, Taps in 5 and 6,
    /// one flag each in 7 to 10. One directional light, two point lights, nine taps and fog give 1
    /// + 8 + 64 + 256 = 329. Room ends at 3 directional and 7 point lights; above that the fields
    /// overlap and different variants would share a key.
    /// </summary>
    public int Key => Dirs | Points << 2 | Taps << 5 | (Specular ? 1 << 7 : 0) | (Fog ? 1 << 8 : 0) | (Cutout ? 1 << 9 : 0) | (Textured ? 1 << 10 : 0);

    public string[] Defines(bool hardwareCompare)
    {
        var d = new List<string> { "DIR_COUNT " + Dirs, "POINT_COUNT " + Points };
        // Shadows belong to a directional light, so without one the taps are left out.
        if (Taps > 0 && Dirs > 0)
        {
            d.Add("SHADOW_TAPS " + (Taps == 2 ? 9 : 4));
            if (hardwareCompare)
                d.Add("HW_SHADOW");
        }
        if (Specular)
            d.Add("SPECULAR");
        if (Fog)
            d.Add("FOG");
        if (Cutout)
            d.Add("ALPHA_TEST");
        if (Textured)
            d.Add("TEXTURED");
        return d.ToArray();
    }
}


