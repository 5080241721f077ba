using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Labyrix.Engine.Desktop;

/// <summary>
/// Draws canvases over the cameras' pictures, in ascending sort order, each tree depth first so
/// that later children lie on top. Everything is a textured quad or triangle through rlgl, placed
/// by the rectangle's canvas matrix, so rotated and scaled UI draws as it should.
/// </summary>
sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// In frames: both how often the layout cache is swept and how long an entry may go unused.
    /// </summary>
    const int SweepInterval = 600;
    /// <summary>
    /// One segment covers 3.75 degrees of a radial fill.
    /// </summary>
    const int RadialSegmentsPerTurn = 96;

    readonly GpuResources gpu;
    readonly FontSet fonts;
    readonly TextLayout layout;
    readonly UiBatch batch = new();
    readonly Dictionary<Label, TextLayout.Result> layouts = new(512);
    readonly List<Label> stale = new(256);
    const int SpareResults = 64;
    readonly Stack<TextLayout.Result> spare = new(SpareResults);
    readonly List<Canvas> order = new();
    int frame;
    float scale;

    /// <param name="uploadFonts">false keeps glyph atlases in memory only, for laying text out without GL.</param>
    public UiRenderer(GpuResources gpu, string baseDirectory, bool uploadFonts = true)
    {
        this.gpu = gpu;
        fonts = new FontSet(baseDirectory, uploadFonts);
        layout = new TextLayout(fonts);
        // labels the game makes in play (a found kitten's overlay, a riser) take a layout made here
        for (var i = 0; i < SpareResults * 3 / 4; i++)
            spare.Push(new TextLayout.Result { Outlines = new GlyphQuad[16] });
    }

    /// <summary>This frame's quads, once <see cref="Collect"/> has run.</summary>
    public UiBatch Batch => batch;

    public void Draw(List<Canvas> canvases, int width, int height)
    {
        // Comes before the state changes below, so looking up textures and building layouts does
        // not happen in the middle of the UI's own drawing state.
        Collect(canvases);
        // The quads are already in screen pixels, so the projection spans the screen and the model
        // view is the identity.
        Rlgl.SetMatrixProjection(GlMath.Ortho(0, width, 0, height, -1, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        // Painter's order decides what is on top, so depth must not.
        Rlgl.DisableDepthTest();
        // Mirrored rectangles and anticlockwise radial fills reverse the winding, and culling
        // would drop them.
        Rlgl.DisableBackfaceCulling();
        Emit(width, height);
        // Sends the queued quads while this projection and state still hold.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Lays the canvases' widgets out into <see cref="Batch"/>; makes no GL calls of its own.</summary>
    public void Collect(List<Canvas> canvases)
    {
        frame++;
        scale = Canvas.ScaleFactor;
        order.Clear();
        order.AddRange(canvases);
        // insertion sort keeps equal sort orders in creation order
        for (var i = 1; i < order.Count; i++)
        {
            var c = order[i];
            var j = i - 1;
            while (j >= 0 && order[j].SortOrder > c.SortOrder)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = c;
        }

        batch.Clear();
        for (var i = 0; i < order.Count; i++)
            DrawTree(order[i].Transform);
        // Runs after the walk, so labels drawn in this frame already carry its number.
        Sweep();
    }

    /// <summary>
    /// An inactive object hides its whole subtree, while a disabled component hides just itself. An
    /// object's own widgets are added in component order before its children, which puts the
    /// children on top.
    /// </summary>
    void DrawTree(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
            return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled)
                continue;
            // Components of other kinds, and bursts with no live particles, add nothing.
            switch (c)
            {
                case Image img:
                    DrawImage(img);
                    break;
                case RawImage raw:
                    DrawRaw(raw);
                    break;
                case Label label:
                    DrawLabel(label);
                    break;
                case ParticleBurst p when p.Count > 0:
                    DrawParticles(p);
                    break;
            }
        }
        for (var i = 0; i < t.ChildCount; i++)
            DrawTree(t.GetChild(i));
    }

    /// <summary>
    /// Row-vector order: the rectangle's matrix applies first, then the scale, so positions grow
    /// along with sizes. A local x of 10 moved by 100 at scale 2 lands at 220; the other order
    /// would give 120.
    /// </summary>
    Matrix3x2 PixelMatrix(RectTransform rt) => rt.CanvasMatrix * Matrix3x2.CreateScale(scale);

    static Color32 ToBytes(Color c) => c.ToColor32();

    // ---- images ----------------------------------------------------------------------------

    void DrawImage(Image img)
    {
        var color = img.EffectiveColor;
        // As good as invisible, so no texture is looked up and no quads are added.
        if (color.A <= 0.001f)
            return;
        var c = ToBytes(color);
        var rt = img.Rect;
        var m = PixelMatrix(rt);
        var r = rt.LocalRect;
        var sprite = img.Sprite;
        // Without a sprite the white texture is used whole, so the image is a plain area of its
        // colour.
        var tex = sprite != null ? gpu.Get(sprite.Texture) : gpu.White;
        var uv = sprite?.UvRect ?? new Rect(0, 0, 1, 1);

        // Fits the sprite inside the rectangle, centred. The aspect is that of the sprite's region
        // in texels: half the width of a 256 by 128 texture is 128 by 128, aspect 1, so a 200 by
        // 100 rectangle narrows to 100 and moves 50 to the right.
        if (img.PreserveAspect && sprite != null && sprite.Texture != null && r.Width > 0 && r.Height > 0)
        {
            var aspect = uv.Width * sprite.Texture.Width / MathF.Max(1e-6f, uv.Height * sprite.Texture.Height);
            if (r.Width / r.Height > aspect)
            {
                var w = r.Height * aspect;
                r = new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
            }
            else
            {
                var h = r.Width / aspect;
                r = new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
            }
        }

        // A sliced image without a sprite has no borders to keep and falls through to the plain
        // quad.
        switch (img.Type)
        {
            case ImageType.Sliced when sprite != null:
                DrawSliced(m, r, uv, img.SliceBorder, img.SliceFraction, tex.Id, c);
                break;
            case ImageType.Filled:
                DrawFilled(img, m, r, uv, tex.Id, c);
                break;
            default:
                Quad(m, r.X, r.Y, r.XMax, r.YMax, uv.X, uv.Y, uv.XMax, uv.YMax, tex.Id, c);
                break;
        }
    }

    /// <summary>
    /// Nine-slice drawing: corners keep their size, edges stretch one way and the middle both.
    /// Border holds left, bottom, right and top in canvas units; fraction is the share of the
    /// sprite's width and height that a border takes from the texture.
    /// </summary>
    void DrawSliced(in Matrix3x2 m, Rect r, Rect uv, Vector4 border, float fraction, uint tex, Color32 c)
    {
        float l = border.X, b = border.Y, rr = border.Z, t = border.W;
        // borders wider than the rectangle shrink together
        if (l + rr > r.Width && l + rr > 0)
        {
            var k = r.Width / (l + rr);
            l *= k;
            rr *= k;
        }
        if (b + t > r.Height && b + t > 0)
        {
            var k = r.Height / (b + t);
            b *= k;
            t *= k;
        }
        // Limited to one half, where the two borders meet; beyond that the middle slice's texture
        // coordinates would run backwards.
        var fu = uv.Width * Math.Clamp(fraction, 0f, 0.5f);
        var fv = uv.Height * Math.Clamp(fraction, 0f, 0.5f);
        Span<float> xs = stackalloc float[] { r.X, r.X + l, r.XMax - rr, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + b, r.YMax - t, r.YMax };
        Span<float> us = stackalloc float[] { uv.X, uv.X + fu, uv.XMax - fu, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.Y, uv.Y + fv, uv.YMax - fv, uv.YMax };
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                // Slices without area, such as a squeezed-out middle or a zero border, are left
                // out.
                if (xs[i + 1] - xs[i] <= 0.001f || ys[j + 1] - ys[j] <= 0.001f)
                    continue;
                Quad(m, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], tex, c);
            }
    }

    /// <summary>
    /// Cuts the rectangle and its texture coordinates by the same share, so the picture is
    /// uncovered and not squeezed.
    /// </summary>
    void DrawFilled(Image img, in Matrix3x2 m, Rect r, Rect uv, uint tex, Color32 c)
    {
        var amount = Math.Clamp(img.FillAmount, 0f, 1f);
        if (amount <= 0)
            return;
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float x0 = r.X, x1 = r.XMax, u0 = uv.X, u1 = uv.XMax;
                // Origin 0 fills from the left edge, other values from the right: with x from 0 to
                // 200 and amount 0.25, origin 1 covers 150 to 200.
                if (img.FillOrigin == 0)
                {
                    x1 = x0 + r.Width * amount;
                    u1 = u0 + uv.Width * amount;
                }
                else
                {
                    x0 = x1 - r.Width * amount;
                    u0 = u1 - uv.Width * amount;
                }
                Quad(m, x0, r.Y, x1, r.YMax, u0, uv.Y, u1, uv.YMax, tex, c);
                break;
            }
            case FillMethod.Vertical:
            {
                float y0 = r.Y, y1 = r.YMax, v0 = uv.Y, v1 = uv.YMax;
                // With y up, origin 0 fills from the bottom and other values from the top.
                if (img.FillOrigin == 0)
                {
                    y1 = y0 + r.Height * amount;
                    v1 = v0 + uv.Height * amount;
                }
                else
                {
                    y0 = y1 - r.Height * amount;
                    v0 = v1 - uv.Height * amount;
                }
                Quad(m, r.X, y0, r.XMax, y1, uv.X, v0, uv.XMax, v1, tex, c);
                break;
            }
            default:
                DrawRadial(img, m, r, uv, amount, tex, c);
                break;
        }
    }

    // a pie of the rectangle: from FillOrigin quarter turns past the top, clockwise or not
    void DrawRadial(Image img, in Matrix3x2 m, Rect r, Rect uv, float amount, uint tex, Color32 c)
    {
        var center = r.Center;
        var hw = r.Width * 0.5f;
        var hh = r.Height * 0.5f;
        // Angle 0 points up and grows clockwise, so origin 1 starts at the right edge.
        var start = img.FillOrigin * MathF.PI * 0.5f;
        var sweep = amount * MathF.PI * 2f * (img.FillClockwise ? 1f : -1f);
        // Rounded up, with at least one segment: amount 0.3 gives 28.8, so 29 slightly narrower
        // segments reach exactly the end angle.
        var segments = Math.Max(1, (int)MathF.Ceiling(amount * RadialSegmentsPerTurn));
        var prev = EdgePoint(center, hw, hh, start);
        var cu = LocalToUv(center, r, uv);
        var pc = Vector2.Transform(center, m);
        for (var s = 1; s <= segments; s++)
        {
            // Computed from the start angle each time, so rounding errors do not add up along the
            // sweep.
            var p = EdgePoint(center, hw, hh, start + sweep * s / segments);
            var p0 = Vector2.Transform(prev, m);
            var p1 = Vector2.Transform(p, m);
            var u1 = LocalToUv(p, r, uv);
            // a triangle is a quad with its last corner doubled
            batch.Add(new UiBatch.Quad
            {
                P0 = pc, P1 = p0, P2 = p1, P3 = p1,
                T0 = cu, T1 = LocalToUv(prev, r, uv), T2 = u1, T3 = u1,
                Color = c, Texture = tex,
            });
            // The next triangle begins where this one ended, which leaves no gap between them.
            prev = p;
        }
    }

    /// <summary>
    /// Follows a ray from the centre to the rectangle's border, taking the nearer of the side and
    /// the top or bottom. With half sizes 100 and 50 at 45 degrees the distances are 141.4 and
    /// 70.7, so the point lies 50 right and 50 up. A ray parallel to an edge pair gets a huge
    /// distance in place of a division by zero.
    /// </summary>
    static Vector2 EdgePoint(Vector2 center, float hw, float hh, float angle)
    {
        var d = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        var tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return center + d * MathF.Min(tx, ty);
    }

    /// <summary>
    /// Maps a point's relative place in r to the same place in uv, so the pie shows the picture
    /// undistorted. The lower limit on the size avoids dividing by zero.
    /// </summary>
    static Vector2 LocalToUv(Vector2 p, Rect r, Rect uv) =>
        new(uv.X + (p.X - r.X) / MathF.Max(r.Width, 1e-6f) * uv.Width, uv.Y + (p.Y - r.Y) / MathF.Max(r.Height, 1e-6f) * uv.Height);

    /// <summary>
    /// Stretches the component's own texture region over the whole rectangle, with no aspect
    /// fitting, slicing or fill.
    /// </summary>
    void DrawRaw(RawImage raw)
    {
        var color = raw.EffectiveColor;
        if (color.A <= 0.001f)
            return;
        var rt = raw.Rect;
        var m = PixelMatrix(rt);
        var r = rt.LocalRect;
        var uv = raw.UvRect;
        var tex = gpu.Get(raw.Texture);
        Quad(m, r.X, r.Y, r.XMax, r.YMax, uv.X, uv.Y, uv.XMax, uv.YMax, tex.Id, ToBytes(color));
    }

    // ---- text ------------------------------------------------------------------------------

    void DrawLabel(Label label)
    {
        if (label.Text.Length == 0)
            return;
        var color = label.EffectiveColor;
        if (color.A <= 0.001f)
            return;
        var rt = label.Rect;
        var r = rt.LocalRect;
        if (!layouts.TryGetValue(label, out var result))
        {
            result = NewResult();
            layouts[label] = result;
        }
        result.LastUsed = frame;
        if (!result.Matches(label, r, scale))
            layout.Build(label, r, scale, result);

        var m = PixelMatrix(rt);
        var quads = result.Quads;
        var n = result.Count;
        var alpha = color.A;
        if (result.OutlineCount > 0)
        {
            var outlines = result.Outlines;
            var oc = label.OutlineColor;
            for (var i = 0; i < result.OutlineCount; i++)
            {
                ref var q = ref outlines[i];
                var cc = oc;
                cc.A = OutlineAlpha(oc.A * alpha * (q.HasColor ? q.Color.A : 1f));
                Quad(m, q.X0, q.Y0, q.X1, q.Y1, q.U0, q.V0, q.U1, q.V1, q.Texture, ToBytes(cc));
            }
        }
        var main = ToBytes(color);
        var spriteColor = ToBytes(new Color(1, 1, 1, alpha));
        // asked for every frame: the layout may be older than the atlas's GL copy
        var icons = result.HasSprites && result.Icons != null ? gpu.Get(result.Icons).Id : 0u;
        for (var i = 0; i < n; i++)
        {
            ref var q = ref quads[i];
            Color32 c;
            uint tex = q.Texture;
            if (q.Sprite)
            {
                c = spriteColor;
                tex = icons;
            }
            else if (q.HasColor)
                c = ToBytes(new Color(q.Color.R, q.Color.G, q.Color.B, q.Color.A * alpha));
            else
                c = main;
            Quad(m, q.X0, q.Y0, q.X1, q.Y1, q.U0, q.V0, q.U1, q.V1, tex, c);
        }
    }

    /// <summary>
    /// The opacity of a grown outline that looks like the offset copies it replaces: along a glyph's
    /// straight edges two of those copies overlapped, so the ring showed twice the colour's opacity.
    /// </summary>
    public static float OutlineAlpha(float a)
    {
        // Clamped first because the curve turns back above 1: an input of 1.5 would give 0.75.
        a = Math.Clamp(a, 0f, 1f);
        // Two layers of opacity a on top of each other: 0.5 becomes 0.75, while 0 and 1 stay as
        // they are.
        return 1f - (1f - a) * (1f - a);
    }

    // a label's layout is kept while the label lives, shown or not: a panel shown again (or first
    // shown after being laid out ahead) finds its quads and atlases ready
    void Sweep()
    {
        if (frame % SweepInterval != 0)
            return;
        stale.Clear();
        foreach (var (l, r) in layouts)
            if (frame - r.LastUsed > SweepInterval && (l.destroyed || l.GameObject == null || l.GameObject.Destroyed))
                stale.Add(l);
        foreach (var l in stale)
        {
            if (layouts.Remove(l, out var r) && spare.Count < SpareResults)
                spare.Push(r);
        }
        stale.Clear();
    }

    TextLayout.Result NewResult()
    {
        if (spare.Count > 0)
        {
            var r = spare.Pop();
            r.Version = int.MinValue;
            return r;
        }
        return new TextLayout.Result();
    }

    /// <summary>
    /// Lays out the labels among these components that have no layout yet, inactive ones too, and
    /// so has the font and outline atlases they draw from made before they are first shown (a
    /// game-over panel, a banner): the atlases on workers, each label once its atlases are
    /// ready, at most about <paramref name="budgetMs"/> of work per call (uploads in its first
    /// half, so that one more upload still fits). Returns the milliseconds spent.
    /// </summary>
    public double Prepare(List<Component> list, double budgetMs)
    {
        var start = Stopwatch.GetTimestamp();
        // a budget past any frame (tests, loading) must not overflow the deadline into the past
        var uploadUntil = start + (long)(Math.Min(budgetMs, 1e7) * 0.5 * Stopwatch.Frequency / 1000);
        scale = Canvas.ScaleFactor;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not Label label || label.destroyed)
                continue;
            var ahead = label.AheadTexts;
            var known = layouts.TryGetValue(label, out var result);
            if (known ? ahead == null || result.Ahead == ahead : label.Text.Length == 0 && ahead == null)
                continue;
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds > budgetMs)
                break;
            // asked for now, laid out at a later call: the atlases are made off the main thread
            var ready = label.Text.Length == 0 || layout.Ready(label, scale, uploadUntil);
            if (ahead != null)
                for (var k = 0; k < ahead.Count; k++)
                    if (!string.IsNullOrEmpty(ahead[k]))
                        ready &= layout.Ready(label, scale, uploadUntil, ahead[k]);
            if (!ready)
                continue;
            if (!known)
            {
                result = NewResult();
                layouts[label] = result;
            }
            result.LastUsed = frame;
            var rect = label.Rect.LocalRect;
            if (ahead != null)
            {
                // each grows the quads to the longest; the label's own text is laid out last, or
                // when it first shows
                for (var k = 0; k < ahead.Count; k++)
                    if (!string.IsNullOrEmpty(ahead[k]))
                        layout.Build(label, rect, scale, result, ahead[k]);
                result.Ahead = ahead;
                result.Version = int.MinValue;
            }
            if (label.Text.Length > 0)
                layout.Build(label, rect, scale, result);
        }
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>Whether the label has a layout kept (drawn, or laid out ahead).</summary>
    internal bool HasLayout(Label label) => layouts.ContainsKey(label);

    /// <summary>Font and outline atlases made on the calling thread rather than by workers.</summary>
    internal int AtlasesMadeOnMainThread => fonts.MadeHere;

    /// <summary>Waits until the atlases asked for ahead are made (tests).</summary>
    internal void WaitForAtlases() => fonts.WaitForWorkers();

    /// <summary>
    /// Asks for the atlases of the labels these canvases show to be made on workers, so that the
    /// first frame's drawing finds them made (or waits for the slowest rather than makes them all).
    /// </summary>
    public void Warm(List<Canvas> canvases)
    {
        scale = Canvas.ScaleFactor;
        for (var i = 0; i < canvases.Count; i++)
            WarmTree(canvases[i].Transform);
    }

    void WarmTree(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
            return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Label { IsActiveAndEnabled: true } label && label.Text.Length > 0)
                layout.Ready(label, scale, long.MinValue);
        for (var i = 0; i < t.ChildCount; i++)
            WarmTree(t.GetChild(i));
    }

    // ---- particles on a canvas -------------------------------------------------------------

    // offsets from the emitter are canvas units around the object's rectangle pivot
    void DrawParticles(ParticleBurst p)
    {
        // Uses the burst's own rectangle or else the nearest one found through its parents;
        // without either there is no canvas matrix, and nothing is drawn.
        var rt = p.GetComponent<RectTransform>() ?? p.GameObject.GetComponentInParent<RectTransform>();
        if (rt == null)
            return;
        var m = PixelMatrix(rt);
        var origin = p.Transform.Position;
        var tex = p.Texture != null ? gpu.Get(p.Texture).Id : gpu.White.Id;
        // The group's opacity is the same for the whole burst, so it is looked up once and
        // multiplied into each particle's colour.
        var alpha = CanvasGroup.AlphaOf(p.GameObject);
        var list = p.Particles;
        for (var i = 0; i < list.Length; i++)
        {
            ref readonly var q = ref list[i];
            // Subtracting the emitter's position leaves an offset that the rectangle's matrix then
            // places, turns and scales.
            var o = q.Position - origin;
            // Size is the full side of the square, so each edge lies half of it from the centre.
            var h = q.Size * 0.5f;
            var col = q.Color;
            col.A *= alpha;
            Quad(m, o.X - h, o.Y - h, o.X + h, o.Y + h, 0, 0, 1, 1, tex, ToBytes(col), p.Additive ? AdditiveBlend : (byte)0);
        }
    }

    // ---- primitives ------------------------------------------------------------------------

    const byte AdditiveBlend = 1;

    /// <summary>
    /// Transforms the corners here, so quads from differently placed widgets share one pixel space
    /// and the batch can test them for overlap. The corners go round the edge from (x0, y0), each
    /// paired with its texture coordinate; another order would twist the quad.
    /// </summary>
    void Quad(in Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, uint tex, Color32 c, byte blend = 0)
    {
        batch.Add(new UiBatch.Quad
        {
            P0 = Vector2.Transform(new Vector2(x0, y0), m),
            P1 = Vector2.Transform(new Vector2(x1, y0), m),
            P2 = Vector2.Transform(new Vector2(x1, y1), m),
            P3 = Vector2.Transform(new Vector2(x0, y1), m),
            T0 = new Vector2(u0, v0),
            T1 = new Vector2(u1, v0),
            T2 = new Vector2(u1, v1),
            T3 = new Vector2(u0, v1),
            Color = c,
            Texture = tex,
            Blend = blend,
        });
    }

    // the frame's quads, grouped so that each texture change (a draw call) covers as many as it can
    void Emit(int width, int height)
    {
        // Tracks the blend mode in force; the loop expects to start from ordinary blending and the
        // end of the method returns to it.
        var blend = (byte)0;
        foreach (var i in batch.Order(width, height))
        {
            ref readonly var q = ref batch[i];
            if (q.Blend != blend)
            {
                // Quads still queued must be sent under the old mode before it changes, or they
                // would be drawn with the new one.
                Rlgl.DrawRenderBatchActive();
                if (blend == AdditiveBlend)
                    Raylib.EndBlendMode();
                if (q.Blend == AdditiveBlend)
                    Raylib.BeginBlendMode(BlendMode.Additive);
                blend = q.Blend;
            }
            // Makes sure the four vertices fit in the buffer, so a quad is not split by a flush.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(q.Texture);
            Rlgl.Begin((int)DrawMode.Quads);
            // Set again because Begin can open a new draw entry with rlgl's default texture when
            // the primitive mode changes.
            Rlgl.SetTexture(q.Texture);
            // rlgl gives each vertex the colour and texture coordinate current at that moment, so
            // both must be set before the vertex they belong to.
            Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
            Rlgl.TexCoord2f(q.T0.X, q.T0.Y);
            Rlgl.Vertex2f(q.P0.X, q.P0.Y);
            Rlgl.TexCoord2f(q.T1.X, q.T1.Y);
            Rlgl.Vertex2f(q.P1.X, q.P1.Y);
            Rlgl.TexCoord2f(q.T2.X, q.T2.Y);
            Rlgl.Vertex2f(q.P2.X, q.P2.Y);
            Rlgl.TexCoord2f(q.T3.X, q.T3.Y);
            Rlgl.Vertex2f(q.P3.X, q.P3.Y);
            Rlgl.End();
        }
        // If the last quads were additive, they are flushed and the mode ended, so it does not
        // leak into later drawing.
        if (blend == AdditiveBlend)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
        }
    }

    public void Dispose() => fonts.Dispose();
}
