using System.Numerics;
using Tilvora.Platform;

/// <summary>Pulses its element between its own scale and <see cref="scaleTo"/> on x and y, <see cref="deltaTime"/> seconds each way.</summary>
public sealed class AutoScale : Component
{
    public float scaleTo = 0.9f;
    public float deltaTime = 2f;

    protected override void Start() =>
        Tween.Scale(transform, new Vector3(scaleTo, scaleTo, 1), deltaTime).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
}
