using System.Collections;
using System.Numerics;
using Tilvora.Platform;

/// <summary>Turns its element about z by <see cref="speed"/> degrees a step, up to 60 steps a second, while active.</summary>
public sealed class Rotate : Component
{
    const float StepTime = 0.016666668f;

    public float speed;
    public Transform? trans;
    public Vector3 rotation;

    protected override void Start()
    {
        trans = transform;
        rotation = new Vector3(0, 0, trans.localRotationZ);
    }

    // The sequence ends with the element's deactivation; the angle reached stays in rotation.
    protected override void OnEnable() => StartCoroutine(UpdateRotate());

    public IEnumerator UpdateRotate()
    {
        while (true)
        {
            yield return new WaitForSeconds(StepTime);
            rotation.Z -= speed;
            // Start runs before the first wait ends, so trans is set by now.
            if (trans != null) trans.localRotationZ = rotation.Z;
        }
    }
}
