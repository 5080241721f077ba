using Labyrix.Engine;
using Labyrix.Engine.Desktop;
using RlFilter = Raylib_cs.TextureFilter;
using RlTexture = Raylib_cs.Texture2D;
using RlWrap = Raylib_cs.TextureWrap;

namespace Labyrix.Tests.Engine;

// hands out the lowest free name, as GL drivers do, and remembers what each one holds
sealed class RecordingTextureDevice : ITextureDevice
{
    // level 0 of each live texture, and the whole chain of those loaded with mipmaps
    public readonly Dictionary<uint, Color32[]> Live = new();
    public readonly Dictionary<uint, Color32[]> Chains = new();
    public int Loads;

    public uint DefaultTexture => 1;

    public uint Load(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        var id = 2u;
        while (Live.ContainsKey(id))
            id++;
        Live[id] = pixels[..(width * height)].ToArray();
        Loads++;
        return id;
    }

    public uint LoadMipmapped(ReadOnlySpan<Color32> chain, int width, int height, int levels)
    {
        var id = Load(chain, width, height);
        Chains[id] = chain[..Texture2D.MipChainLength(width, height, levels)].ToArray();
        return id;
    }

    public void Update(RlTexture texture, ReadOnlySpan<Color32> pixels)
    {
        pixels.CopyTo(Live[texture.Id]);
        Chains.Remove(texture.Id);
    }

    public void Unload(RlTexture texture)
    {
        // the message only on failing: a sweep's own allocation is counted in tests
        if (!Live.Remove(texture.Id))
            Assert.Fail($"texture {texture.Id} freed twice");
        Chains.Remove(texture.Id);
    }

    public void GenerateMipmaps(ref RlTexture texture) { }
    public void SetFilter(RlTexture texture, RlFilter filter) { }
    public void SetWrap(RlTexture texture, RlWrap wrap) { }
}
