/*
 * Fills one FeedbackManager with the things it shows during play. Build hangs everything under one
 * new object: text templates made by Text, which leaves them inactive, impact sprays made by
 * Burst, and a renderer for the ground flash. The spark flash comes from EffectContent and hangs
 * on the camera instead, so the camera has to be in the scene before Build runs. The caller still
 * has to set the fields that depend on the UI and the creative overrides.
 */
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>The feedback manager and its templates: floating texts, impact bursts and the ground flash.</summary>
internal static class FeedbackContent
{
    public static FeedbackManager Build(Scene scene, Transform parent, ThemeMaterials materials)
    {
        var o = scene.CreateObject("FeedbackManager", parent);
        var fm = o.AddComponent<FeedbackManager>();
        var templates = scene.CreateObject("FeedbackTemplates", o.Transform);
        fm.ScoreFeedback = Text(scene, templates.Transform, "ScoreFeedback", new ColorRGBA(1f, 1f, 1f, 1f), 0.8f, 0.45f);
        fm.ExplosionFeedback3D = Text(scene, templates.Transform, "ExplosionFeedback", new ColorRGBA(1f, 0.85f, 0.25f, 1f), 1.1f, 0.7f);
        fm.CashFeedback3D = Text(scene, templates.Transform, "CashFeedback", new ColorRGBA(1f, 0.8f, 0.1f, 1f), 0.8f, 0.6f);
        // A second size of 0 gives this template a single line, which is why SetTexts below gets
        // one string.
        fm.pickableFeedback = Text(scene, templates.Transform, "PickableFeedback", new ColorRGBA(1f, 0.8f, 0.1f, 1f), 0.9f, 0f);
        fm.pickableFeedback.SetTexts("+1 CASH");
        fm.pickableMissedFeedback = Text(scene, templates.Transform, "PickableMissedFeedback", new ColorRGBA(0.9f, 0.3f, 0.3f, 1f), 0.8f, 0f);
        fm.pickableMissedFeedback.SetTexts("MISSED");
        fm.successFeedback = Text(scene, templates.Transform, "SuccessFeedback", new ColorRGBA(1f, 1f, 1f, 1f), 1.4f, 1.1f);
        fm.successFeedback.Transform.LocalPosition = new Vec3(0f, 2f, 0f);
        fm.UseUICash = true;
        fm.IncrementAnimEase = EaseType.easeOutQuad;
        fm.CashInAnimEase = EaseType.easeInOutSine;
        var end = scene.CreateObject("ExplosionFeedbackEnd", o.Transform);
        // Set in world space, unlike the success text's local offset above.
        end.Transform.Position = new Vec3(3f, 6f, 6f);
        fm.ExplosionFeedbackEndPosition = end.Transform;

        fm.BallImpactParticles = Burst(scene, o.Transform, "BallImpactParticles", 14, 3.5f);
        fm.PlayerImpactParticles = Burst(scene, o.Transform, "PlayerImpactParticles", 10, 2.5f);
        // The camera is looked up by name. If no object is called "Main Camera" yet, Flash is left
        // null.
        fm.Flash = scene.Find("Main Camera") is { } camera ? EffectContent.ScreenFlash(scene, camera.Transform) : null;

        var ground = scene.CreateObject("GroundFlash", o.Transform);
        var mr = ground.AddComponent<MeshRenderer>();
        mr.SharedMaterial = materials.Ground;
        // Not drawn itself: it only carries the shared ground material the flash writes into.
        mr.Enabled = false;
        fm.GroundRenderer = mr;
        fm.GroundFlashColor = ColorRGBA.White;
        fm.GroundFlashColorAttenuation = 0.9f;
        fm.GroundFlashDuration = 0.35f;
        fm.GroundFlashDelay = 0.05f;
        return fm;
    }

    /// <summary>A floating text of one or two lines (sizes <paramref name="main"/> and <paramref name="second"/>; 0 for one line), hidden.</summary>
    internal static WorldFeedback3D Text(Scene scene, Transform parent, string name, ColorRGBA color, float main, float second)
    {
        var o = scene.CreateObject(name, parent);
        var f = o.AddComponent<WorldFeedback3D>();
        f.AlignWithCamera = true;
        var line0 = scene.CreateObject("Line0", o.Transform);
        var t0 = line0.AddComponent<TextMesh>();
        t0.CharacterSize = main;
        t0.Color = color;
        // Feedback floats over the table; nothing on it hides the text.
        t0.DrawOnTop = true;
        f.Texts.Add(t0);
        // ScoreFeedback passes 0.45 and gets two entries in Texts, main line first;
        // PickableFeedback passes 0 and gets only the main one.
        if (second > 0f)
        {
            var line1 = scene.CreateObject("Line1", o.Transform);
            // Placed under the main line each frame, along the camera's up (see WorldFeedback3D).
            var t1 = line1.AddComponent<TextMesh>();
            t1.CharacterSize = second;
            t1.Color = color;
            t1.DrawOnTop = true;
            f.Texts.Add(t1);
        }
        // Switched off once the lines are attached, so the template itself does not show.
        o.SetActive(false);
        return f;
    }

    /// <summary>
    /// Only count and speed differ between the two impact sprays; lifetime and size are fixed here.
    /// At speed 3.5 and lifetime 0.5 a ball spark covers about 1.75 units if nothing slows it.
    /// </summary>
    private static ParticleSystem Burst(Scene scene, Transform parent, string name, int count, float speed)
    {
        var p = scene.CreateObject(name, parent).AddComponent<ParticleSystem>();
        p.Burst = count;
        p.Speed = speed;
        p.Lifetime = 0.5f;
        p.Size = 0.12f;
        return p;
    }
}
