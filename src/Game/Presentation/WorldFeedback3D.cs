using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// A floating text in the world: one or two text lines under one object that pop in, drift up and
/// shrink away, either at a world position or riding on their parent.
/// </summary>
public sealed class WorldFeedback3D : Component
{
    public List<TextMesh> Texts = new();
    public bool AlignWithCamera;
    public static int lastorder;
    public Vec3 endTarget;
    public bool localDisplay;

    /// <summary>Copies made for one show remove themselves when they have finished, so the scene does not fill up.</summary>
    public bool DestroyWhenDone;

    public void SetTexts(params string[] txt)
    {
        lastorder++;
        for (int i = 0; i < txt.Length && i < Texts.Count; i++)
        {
            Texts[i].Text = txt[i];
            Texts[i].SortingOrder = lastorder;
        }
    }

    public void ShowFeedback(Vec3 pos) => ShowFeedback(pos, 1f, pos, 0.15f);

    public void ShowFeedback(Vec3 pos, float scale) => ShowFeedback(pos, scale, pos, 0.15f);

    public void ShowFeedback(Vec3 pos, float scale, Vec3 endMovementTarget, float disappearDelay)
    {
        GameObject.SetActive(true);
        Tweens.CancelAll(GameObject);
        Transform.Position = pos;
        Transform.LocalScale = Vec3.Zero;
        endTarget = endMovementTarget;
        if (AlignWithCamera && Texts.Count > 0)
        {
            FaceCamera(Texts[0].Transform);
            Texts[0].Transform.LocalEulerAngles = new Vec3(0f, 0f, GlobalRandom.Range(-15f, 15f));
        }
        Tweens.Scale(GameObject, Vec3.One, 0.15f);
        Tweens.Scale(GameObject, Vec3.Zero, 0.5f).SetDelay(disappearDelay).SetEase(EaseType.easeInBack);
        Tweens.Move(GameObject, pos + new Vec3(0f, 5f, 0f), 0.55f).SetDelay(disappearDelay).SetEase(EaseType.easeInBack)
            .OnComplete(Finished);
    }

    public void ShowFeedbackLocal()
    {
        localDisplay = true;
        GameObject.SetActive(true);
        Tweens.CancelAll(GameObject);
        Transform.LocalScale = Vec3.Zero;
        endTarget = new Vec3(0f, 3f, 0f);
        if (AlignWithCamera)
            FaceCamera(Transform);
        Tweens.MoveLocal(GameObject, new Vec3(0f, 5f, 0f), 2f).SetEase(EaseType.easeInOutSine);
        Tweens.Scale(GameObject, Vec3.One, 0.25f).SetEase(EaseType.easeInOutSine).OnComplete(() =>
            Tweens.Scale(GameObject, Vec3.Zero, 1.5f).SetEase(EaseType.easeInOutSine).OnComplete(() =>
            {
                GameObject.SetActive(false);
                Finished();
            }));
    }

    public void Disappear()
    {
        Tweens.CancelAll(GameObject);
        if (localDisplay)
            Tweens.MoveLocal(GameObject, endTarget, 0.5f).SetEase(EaseType.easeInOutSine);
        else
            Tweens.Move(GameObject, endTarget, 0.5f).SetEase(EaseType.easeInOutSine);
        Tweens.Scale(GameObject, Vec3.Zero, 0.5f).SetEase(EaseType.easeInOutSine).OnComplete(() =>
        {
            GameObject.SetActive(false);
            Finished();
        });
    }

    /// <summary>Disappears in half a second; several requests leave several pending calls.</summary>
    public void TriggerDisappear()
    {
        // The pending call to drop is "Disappear": that is the name scheduled below.
        CancelScheduled("Disappear");
        Schedule("Disappear", 0.5, Disappear);
    }

    protected override void OnUpdate()
    {
        if (!AlignWithCamera || Texts.Count == 0)
            return;
        FaceCamera(Texts[0].Transform);
        if (Texts.Count >= 2)
            FaceCamera(Texts[1].Transform);
    }

    private void FaceCamera(Transform t)
    {
        if (Camera.Main(Scene) is { } cam)
            t.Rotation = Quat.LookRotation(cam.Transform.Forward, cam.Transform.Up);
    }

    private void Finished()
    {
        if (DestroyWhenDone)
            Scene.Destroy(GameObject);
    }
}
