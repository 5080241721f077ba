using System.Numerics;
using Labyrix.Engine;
using Labyrix.Engine.Desktop;
using RlFilter = Raylib_cs.TextureFilter;
using RlTexture = Raylib_cs.Texture2D;
using RlWrap = Raylib_cs.TextureWrap;

namespace Labyrix.Tests.Engine;

// The UI draws rich-text icons with the id of the icon atlas's GL copy; the copy of a texture
// nobody asks for is freed after a while and its id handed to the next upload.
[Collection("Engine")]
public class UiTextureLifetimeTests
{
    static Texture2D Solid(byte r, byte g, byte b)
    {
        var t = new Texture2D(8, 8);
        t.Fill(new Color32(r, g, b, 255));
        t.Apply();
        return t;
    }

    // frames: how long the icon label stays on screen before a panel with its own texture opens
    [Theory]
    [InlineData(100)]
    [InlineData(1300)]
    [InlineData(4800)]
    public void IconsDrawFromTheAtlasHoweverLongTheLabelIsShown(int frames)
    {
        var saved = (RichText.IconAtlas, RichText.IconColumns, RichText.IconRows);
        var atlas = Solid(255, 200, 0);
        RichText.IconAtlas = atlas;
        RichText.IconColumns = RichText.IconRows = 4;
        Canvas canvas = null;
        Image panel = null;
        try
        {
            SceneManager.Register("Icons", () =>
            {
                canvas = Canvas.Create();
                var label = new GameObject("counter", canvas.Transform);
                label.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 80));
                label.AddComponent<Label>().Text = "<sprite=0>";
                var go = new GameObject("panel", canvas.Transform);
                go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(300, 80));
                panel = go.AddComponent<Image>();
                panel.Sprite = new Sprite(Solid(20, 40, 200));
                go.SetActive(false);
            });
            var host = new HeadlessHost(1f / 60f, 1280, 720);
            host.Boot("Icons");
            host.Step();
            var device = new RecordingDevice();
            var gpu = new GpuResources(device);
            var ui = new UiRenderer(gpu, AppContext.BaseDirectory);
            var canvases = new List<Canvas> { canvas };
            for (var f = 0; f < frames + 10; f++)
            {
                if (f == frames)
                    panel.GameObject.SetActive(true);
                host.Step();
                gpu.BeginFrame();
                ui.Collect(canvases);
            }

            // the label is the canvas's first child: its icon is the frame's first quad
            var id = ui.Batch[0].Texture;
            Assert.True(device.Live.TryGetValue(id, out var drawn), $"the icon draws with texture {id}, which has been freed");
            Assert.Equal(atlas.Pixels, drawn);
        }
        finally
        {
            (RichText.IconAtlas, RichText.IconColumns, RichText.IconRows) = saved;
        }
    }

    // the sweep frees what went unused for its interval and keeps what is drawn, however many go at once
    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    public void TheSweepFreesOnlyTexturesNoLongerDrawn(int unused)
    {
        var device = new RecordingDevice();
        var gpu = new GpuResources(device);
        var kept = Solid(1, 2, 3);
        var dropped = Enumerable.Range(0, unused).Select(i => Solid((byte)i, 0, 0)).ToList();
        gpu.BeginFrame();
        var keptId = gpu.Get(kept).Id;
        foreach (var t in dropped)
            gpu.Get(t);
        Assert.Equal(unused + 1, device.Live.Count);
        for (var f = 0; f < 1300; f++)
        {
            gpu.BeginFrame();
            gpu.Get(kept);
        }
        Assert.Equal(new[] { keptId }, device.Live.Keys);
    }
}
