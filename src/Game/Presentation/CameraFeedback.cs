using Quellor.Engine;

namespace Quellor.Game;

/// <summary>Camera shakes. The motion arrives with the presentation work.</summary>
public sealed class CameraFeedback : Component
{
    public static CameraFeedback? Instance;

    public Vec3 HardAmplitude = new(1f, 0f, 0f);

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    public void ScreenshakeSoft()
    {
    }

    public void ScreenshakeHard()
    {
    }
}
