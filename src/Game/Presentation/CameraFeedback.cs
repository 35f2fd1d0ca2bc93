using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Shakes the object it sits on (a child of the camera rig, so a shake never fights the rig's own
/// moves): a soft push and return, or a few hard swings. Every shake starts again from the rest position.
/// </summary>
public sealed class CameraFeedback : Component
{
    public static CameraFeedback? Instance;

    public Vec3 SoftAmplitude = new(0f, 0f, 0.15f);
    public float SoftDurationIn = 0.05f;
    public float SoftDurationOut = 0.05f;
    public float SoftDelayOut = 0.05f;
    public EaseType SoftEaseIn = EaseType.easeOutQuad;
    public EaseType SoftEaseOut = EaseType.easeInOutQuad;
    public Vec3 defaultLocalPosition;
    public Vec3 HardAmplitude = new(1f, 0f, 0f);
    public float HardDuration = 0.05f;
    public int HardLoops = 3;
    public EaseType HardEaseIn = EaseType.easeInOutSine;

    protected override void OnCreate()
    {
        Instance = this;
        defaultLocalPosition = Transform.LocalPosition;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    private void BackToRest()
    {
        Tweens.CancelAll(GameObject);
        Transform.LocalPosition = defaultLocalPosition;
    }

    public void ScreenshakeSoft()
    {
        BackToRest();
        Tweens.MoveLocal(GameObject, defaultLocalPosition + SoftAmplitude, SoftDurationIn)
            .SetEase(SoftEaseIn)
            .OnComplete(() => Tweens.MoveLocal(GameObject, defaultLocalPosition, SoftDurationOut).SetDelay(SoftDelayOut).SetEase(SoftEaseOut));
    }

    public void ScreenshakeHard()
    {
        BackToRest();
        Tweens.MoveLocal(GameObject, defaultLocalPosition + HardAmplitude, HardDuration)
            .SetEase(HardEaseIn)
            .SetLoopPingPong(Math.Max(1, HardLoops));
    }
}

/// <summary>Knows the scene's cameras; can make them draw nothing while a full-screen advert covers the game.</summary>
public sealed class CameraManager : Component
{
    public static CameraManager? Instance;

    public List<Camera> ActiveCameras = new();
    public Camera? MainCamera;
    public Camera? UICamera;
    public List<int> cullingMasks = new();

    protected override void OnCreate()
    {
        Instance = this;
        MainCamera = Camera.Main(Scene);
        foreach (var c in ActiveCameras)
            cullingMasks.Add(c.CullingMask);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    public void SetCamerasEnabled(bool state)
    {
        for (int i = 0; i < ActiveCameras.Count; i++)
            SetCameraEnabled(i, state);
    }

    public void SetCameraEnabled(int camIndex, bool state)
    {
        if (camIndex < 0 || camIndex >= ActiveCameras.Count || camIndex >= cullingMasks.Count)
            return;
        ActiveCameras[camIndex].CullingMask = state ? cullingMasks[camIndex] : 0;
    }

    public void SetMainCameraBlur(bool state)
    {
    }

    public void SetUICameraBlur(bool state)
    {
        if (UICamera is not null)
            UICamera.Enabled = !state;
    }
}

/// <summary>Keeps its object turned toward a target.</summary>
public sealed class CameraTrackObject : Component
{
    public Transform? Tracked;

    protected override void OnUpdate()
    {
        if (Tracked is not null)
            Transform.LookAt(Tracked.Position, Vec3.Up);
    }
}
