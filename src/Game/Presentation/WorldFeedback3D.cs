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

    /// <summary>Space between the two lines' boxes, in world units at unit scale.</summary>
    public float LineGap = 0.12f;

    /// <summary>
    /// A generous width of one character, in line heights (the bold face's capitals and digits are
    /// narrower), used to keep the second line clear of a tilted main line.
    /// </summary>
    public const float GlyphAdvance = 0.75f;

    /// <summary>Roll of the main line about the camera's view, in degrees, drawn for the whole show.</summary>
    private float tilt;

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
            // The tilt is kept and redrawn every frame: facing the camera must not undo it.
            tilt = GlobalRandom.Range(-15f, 15f);
            Align();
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
        if (AlignWithCamera && Camera.Main(Scene) is { } cam)
            Transform.Rotation = Quat.LookRotation(cam.Transform.Forward, cam.Transform.Up);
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
        if (AlignWithCamera && Texts.Count > 0)
            Align();
    }

    /// <summary>Tilt of the main line in degrees (0 until a world show draws one).</summary>
    public float Tilt => tilt;

    /// <summary>
    /// Turns the lines to face the camera (the main line rolled by its tilt) and sets the second line
    /// under the first along the camera's up, so the camera's pitch never squeezes them together.
    /// </summary>
    private void Align()
    {
        if (Camera.Main(Scene) is not { } cam)
            return;
        var up = cam.Transform.Up;
        var facing = Quat.LookRotation(cam.Transform.Forward, up);
        var main = Texts[0];
        main.Transform.Rotation = facing * Quat.Euler(0f, 0f, tilt);
        if (Texts.Count < 2)
            return;
        var second = Texts[1];
        second.Transform.Rotation = facing;
        var offset = up * -LineSpacing(main, second, tilt);
        // Local offsets follow this object's scale, so the lines grow and shrink together.
        second.Transform.LocalPosition = main.Transform.LocalPosition + Quat.Rotate(System.Numerics.Quaternion.Inverse(Transform.Rotation), offset);
    }

    /// <summary>
    /// Distance between the two lines' anchors, in local units: half the main line's height, what its
    /// tilt drops over the width they share, the gap, and half the second line's height.
    /// </summary>
    public float LineSpacing(TextMesh main, TextMesh second, float tiltDegrees)
    {
        float rad = MathF.Abs(tiltDegrees) * MathF.PI / 180f;
        float shared = MathF.Min(EstimatedWidth(main), EstimatedWidth(second));
        return main.CharacterSize * 0.5f / MathF.Cos(rad) + shared * 0.5f * MathF.Tan(rad) + LineGap + second.CharacterSize * 0.5f;
    }

    /// <summary>A generous width of a line of text, in local units.</summary>
    public static float EstimatedWidth(TextMesh t) => t.Text.Length * GlyphAdvance * t.CharacterSize;

    private void Finished()
    {
        if (DestroyWhenDone)
            Scene.Destroy(GameObject);
    }
}
