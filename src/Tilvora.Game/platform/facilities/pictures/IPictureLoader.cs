namespace Tilvora.Platform.Facilities;

/// <summary>Turns picture bytes and packed picture resources into drawable pictures. Main thread only.</summary>
public interface IPictureLoader
{
    /// <summary>
    /// Decodes PNG or JPEG bytes into a picture the caller owns; none when the bytes are not a
    /// picture this host reads or are larger than <see cref="PictureHeader.MaxSide"/>.
    /// </summary>
    Picture? Decode(byte[] bytes);

    /// <summary>A packed resource such as "Flags/VN"; none when it does not exist. Shared: never disposed.</summary>
    Picture? Load(string path);

    /// <summary>PNG bytes of a square <paramref name="size"/> picture: the initials in white on a disc; none when it cannot be drawn.</summary>
    byte[]? RenderInitials(string initials, Rgba disc, int size);
}
