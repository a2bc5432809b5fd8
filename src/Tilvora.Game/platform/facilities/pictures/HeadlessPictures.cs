namespace Tilvora.Platform.Facilities;

/// <summary>Pictures without a screen: sizes read from the bytes' header, resources from a fixed list.</summary>
public sealed class HeadlessPictures : IPictureLoader
{
    readonly Dictionary<string, Picture> resources = new(StringComparer.Ordinal);

    public HeadlessPictures(IEnumerable<string>? resourcePaths = null)
    {
        foreach (var p in resourcePaths ?? []) resources[p] = new Picture(64, 44);
    }

    /// <summary>Every picture decoded so far, in order; a test can see which were released.</summary>
    public List<Picture> Decoded { get; } = new();

    public Picture? Decode(byte[] bytes)
    {
        if (!PictureHeader.TryRead(bytes, out int w, out int h)) return null;
        var p = new Picture(w, h, release: static () => { });
        Decoded.Add(p);
        return p;
    }

    public Picture? Load(string path) => resources.GetValueOrDefault(path);

    /// <summary>The disc alone: drawing letters needs a font, which only a host with a screen has.</summary>
    public byte[]? RenderInitials(string initials, Rgba disc, int size) => size is > 0 and <= PictureHeader.MaxSide ? PngWriter.Disc(size, disc) : null;
}
