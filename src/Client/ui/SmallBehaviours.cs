using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// A fill bar that follows the slider on its parent: it grows by a step per frame (0.1 every 0.2 s at the
/// frame rate seen when it starts) and shrinks at once.
/// </summary>
public sealed class ESlideEffect : Component
{
    public float fValue = 0.1f;
    public UISlider? slider;
    public Vector2 localscale = Vector2.One;

    protected override void Start()
    {
        Transform? parent = Transform.Parent;
        if (parent is null) return;
        slider = parent.SceneObject.GetComponent<UISlider>();
        fValue = Time.DeltaTime / 0.2f * 0.1f;
    }

    protected override void Update()
    {
        if (slider is null || !slider.IsAlive()) return;
        float v = slider.Value;
        Vector3 scale = Transform.LocalScale;
        float s = scale.X;
        if (v == s) return;
        float next = v > s && v >= s + fValue ? s + fValue : v;
        localscale = new Vector2(next, scale.Y);
        // the depth scale stays as it is: a zero there would leave the node without an inverse
        Transform.LocalScale = new Vector3(localscale.X, localscale.Y, scale.Z);
    }
}

/// <summary>A tweener that plays one sound when it runs, so that a template's animation can carry a sound.</summary>
public sealed class TweenSound : UITweener
{
    public SoundClip? audioClip;
    public float volume = 1f;
    public float pitch = 1f;

    protected override void OnUpdate(float value, bool isFinished)
    {
        if (!Enabled) return;
        Enabled = false;
        if (audioClip is null || !UIEngine.EffectsOn) return;
        Runtime.UI.Audio.PlayOneShot(audioClip, volume, pitch);
    }
}

/// <summary>Turns its node every frame so that its forward axis points at a camera, the world's up kept up.</summary>
public sealed class CameraBillboard : Component
{
    public Camera? lookingCamera;

    protected override void Update()
    {
        if (lookingCamera is null || !lookingCamera.IsAlive()) return;
        Vector3 forward = lookingCamera.Transform.Position - Transform.Position;
        if (forward.LengthSquared() < 1e-12f) return;
        forward = Vector3.Normalize(forward);
        Vector3 up = Vector3.UnitY;
        // straight above or below: any right angle will do
        if (MathF.Abs(Vector3.Dot(forward, up)) > 0.9999f) up = Vector3.UnitZ;
        Vector3 right = Vector3.Normalize(Vector3.Cross(up, forward));
        Vector3 trueUp = Vector3.Cross(forward, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            trueUp.X, trueUp.Y, trueUp.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        Quaternion world = Quaternion.CreateFromRotationMatrix(basis);
        Transform? parent = Transform.Parent;
        Transform.LocalRotation = parent is null ? world : Quaternion.Inverse(parent.Rotation) * world;
    }
}
