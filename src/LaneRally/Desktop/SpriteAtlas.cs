using Raylib_cs;

namespace LaneRally.Desktop;

/// <summary>The game's drawn pictures as textures, by name. Built once after the window opens.</summary>
internal sealed unsafe class SpriteAtlas : IDisposable
{
    readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);

    public SpriteAtlas()
    {
        var canvases = new SpriteCanvas[SpriteArt.Names.Length];
        Parallel.For(0, canvases.Length, i => canvases[i] = SpriteArt.Draw(SpriteArt.Names[i]));
        for (int i = 0; i < canvases.Length; i++)
        {
            var tex = ToTexture(canvases[i]);
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            _textures[SpriteArt.Names[i]] = tex;
        }
    }

    /// <summary>The texture of a sprite name; false for an unknown name (reported once through <paramref name="unknown"/>).</summary>
    public bool TryGet(string name, out Texture2D texture, Action<string>? unknown = null)
    {
        if (_textures.TryGetValue(name, out texture)) return true;
        if (unknown != null && _reportedUnknown.Add(name)) unknown(name);
        return false;
    }

    /// <summary>The canvas as an Image in Raylib's memory (RGBA 8-bit); the caller unloads it.</summary>
    public static Image ToImage(SpriteCanvas c)
    {
        var img = Raylib.GenImageColor(c.Size, c.Size, new Raylib_cs.Color(0, 0, 0, 0));
        fixed (byte* src = c.Pixels) Buffer.MemoryCopy(src, img.Data, c.Pixels.Length, c.Pixels.Length);
        return img;
    }

    static Texture2D ToTexture(SpriteCanvas c)
    {
        var img = ToImage(c);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
