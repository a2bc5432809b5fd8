using Tilvora.Platform;

/// <summary>
/// Makes its element cover the whole window, whatever its shape and arrangement, so an overlay
/// dims everything and takes every press meant for what lies under it.
/// </summary>
public sealed class FadeManager : Component
{
    public Graphic? boxCollider;

    protected override void Awake()
    {
        boxCollider = GetComponent<Graphic>();
        if (boxCollider is SpriteRenderer picture) Arranged.Cover(picture);
    }
}
