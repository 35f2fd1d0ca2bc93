/*
 * Checks the tween engine through a real scene: a test builds a scene, starts tweens on its
 * objects, steps time with RunFrame and then looks at the object, the callbacks and the tween's
 * own state. Tweens only move when a frame runs, so callbacks and start values can still be set
 * between creation and the first RunFrame. Scenes are not shared between tests, but tween ids are
 * drawn from one sequence across scenes, so the tests compare ids by order and not by value.
 */
namespace Quellor.Engine.Tests.Tweening;

public sealed class TweenEngineTests
{
    /// <summary>
    /// Lets the theory data name the loop setter to call; None calls neither, which leaves a single
    /// pass.
    /// </summary>
    public enum LoopKind
    {
        None,
        Clamp,
        PingPong,
    }

    /// <summary>
    /// Smallest possible colour target: it only stores what the tween writes. Two of them on one
    /// object show how a colour or alpha tween treats several targets.
    /// </summary>
    private sealed class Tint : Component, IColorTweenTarget
    {
        public ColorRGBA TweenColor { get; set; }
    }

    /// <summary>
    /// Destroys another object from inside a frame, which a test body cannot do between two
    /// RunFrame calls. Target may stay null, in which case the update does nothing.
    /// </summary>
    private sealed class DestroyOnUpdate : Component
    {
        public SceneObject? Target { get; set; }

        protected internal override void OnUpdate()
        {
            if (Target is not null)
                Scene.Destroy(Target);
        }
    }

    /// <summary>
    /// Settings live in memory, so no test reads or leaves a file. A frame longer than the 1000 s
    /// cap would be cut short; the longest used here is 100.25 s.
    /// </summary>
    private static Scene NewScene()
    {
        var scene = new Scene(SettingsStore.InMemory());
        // Lets one frame jump straight to any clock time the test wants.
        scene.Clock.MaximumDeltaTime = 1000f;
        return scene;
    }

    /// <summary>
    /// Compares component by component, so a failure shows which axis is off. The tolerance is
    /// absolute, not relative to the size of the values.
    /// </summary>
    private static void AssertVec(Vec3 expected, Vec3 actual, float tolerance = 1e-5f)
    {
        Assert.Equal(expected.X, actual.X, tolerance);
        Assert.Equal(expected.Y, actual.Y, tolerance);
        Assert.Equal(expected.Z, actual.Z, tolerance);
    }

    /// <summary>
    /// A PingPong count is in cycles out and back, so count 1 with 1 s legs lasts 2 s; a Clamp
    /// count is in single passes, so count 2 lasts 2 s. Zero or a negative count never ends.
    /// Example: at 100.25 s an endless PingPong is 100.25 - 50 * 2 = 0.25 into a cycle, which gives
    /// 2 + 4 * 0.25 = 3.
    /// </summary>
    [Theory]
    // Values run from 2 to 6, so the expected value is 2 + 4 f with f the curve at the loop's fraction.
    [InlineData(EaseType.linear, LoopKind.None, 0, 1f, 0.5, 4f, true)]
    [InlineData(EaseType.linear, LoopKind.None, 0, 2f, 0.5, 3f, true)] // a quarter of a 2 s tween
    [InlineData(EaseType.easeInQuad, LoopKind.None, 0, 1f, 0.5, 3f, true)] // f = 0.25
    [InlineData(EaseType.easeOutQuad, LoopKind.None, 0, 1f, 0.5, 5f, true)] // f = 0.75
    [InlineData(EaseType.easeInCubic, LoopKind.None, 0, 1f, 0.5, 2.5f, true)] // f = 0.125
    [InlineData(EaseType.linear, LoopKind.None, 0, 1f, 2.0, 6f, false)] // past the end: done on the end
    [InlineData(EaseType.linear, LoopKind.PingPong, 1, 1f, 0.5, 4f, true)]
    [InlineData(EaseType.linear, LoopKind.PingPong, 1, 1f, 1.25, 5f, true)] // on the way back, f = 0.75
    [InlineData(EaseType.linear, LoopKind.PingPong, 1, 1f, 1.5, 4f, true)] // back at half way
    [InlineData(EaseType.easeInQuad, LoopKind.PingPong, 1, 1f, 1.75, 2.25f, true)] // way back retraces: f(0.25)
    [InlineData(EaseType.linear, LoopKind.PingPong, 1, 1f, 3.0, 2f, false)] // one cycle done: on the start
    [InlineData(EaseType.linear, LoopKind.PingPong, 1, 0.5f, 0.75, 4f, true)] // 0.5 s legs
    [InlineData(EaseType.easeOutQuad, LoopKind.PingPong, 2, 1f, 2.5, 5f, true)] // second cycle, going out
    [InlineData(EaseType.linear, LoopKind.PingPong, 2, 1f, 4.0, 2f, false)]
    [InlineData(EaseType.linear, LoopKind.PingPong, 0, 1f, 7.25, 5f, true)] // endless: 7.25 is 1.25 into a cycle
    [InlineData(EaseType.linear, LoopKind.PingPong, -1, 1f, 100.25, 3f, true)]
    [InlineData(EaseType.linear, LoopKind.Clamp, 2, 1f, 1.25, 3f, true)] // second pass restarted
    [InlineData(EaseType.linear, LoopKind.Clamp, 2, 1f, 2.5, 6f, false)] // two passes done: on the end
    [InlineData(EaseType.easeInQuad, LoopKind.Clamp, 0, 1f, 5.5, 3f, true)] // endless
    [InlineData(EaseType.easeOutQuad, LoopKind.Clamp, -1, 0.5f, 10.25, 5f, true)] // half way into a 0.5 s pass
    public void Value_AtClockTime_FollowsCurveAndLoop(
        EaseType ease, LoopKind loop, int count, float seconds, double time, float expected, bool stillRunning)
    {
        var scene = NewScene();
        var o = scene.CreateObject("o");
        // NaN makes the value check fail if the update callback never runs.
        float last = float.NaN;
        bool completed = false;
        // The parameter type in the lambda has to be written out: it tells OnUpdate which kind of
        // value is expected, and it must match the kind the tween drives.
        var tween = scene.Tweens.Value(o, 2f, 6f, seconds).SetEase(ease)
            .OnUpdate((float v) => last = v).OnComplete(() => completed = true);
        if (loop == LoopKind.Clamp)
            tween.SetLoopClamp(count);
        else if (loop == LoopKind.PingPong)
            tween.SetLoopPingPong(count);

        // The whole time passes in one frame, so the value has to come from the elapsed time,
        // including loops skipped on the way, and not from a count of frames.
        scene.RunFrame(time);

        Assert.Equal(expected, last, 1e-5f);
        Assert.Equal(stillRunning, tween.IsRunning);
        // Completion must have fired exactly when the tween has stopped, so an endless loop or one
        // still under way must not report it.
        Assert.Equal(!stillRunning, completed);
    }

    [Fact]
    public void MoveX_AdvancesFrameByFrame_AndLandsOnTheEnd()
    {
        var scene = NewScene();
        var o = scene.CreateObject("o");
        var xs = new List<float>();
        scene.Tweens.MoveX(o, 8f, 1f).OnUpdate((float x) => xs.Add(x));

        // One frame more than the tween needs: a finished tween must not report a fifth value.
        for (int i = 0; i < 5; i++)
            scene.RunFrame(0.25);

        // The first update comes a quarter second in; the fourth lands on the end and completes.
        Assert.Equal([2f, 4f, 6f, 8f], xs);
        Assert.Equal(8f, o.Transform.Position.X);
    }

    /// <summary>
    /// World tweens blend in world space and are checked in local space, so the parent's offset
    /// comes off again: world x 15 minus 10 is local 5, and world y 12 minus 4 is local 8. The
    /// single-axis rows expect the other axes to keep their values.
    /// </summary>
    [Theory]
    // The child sits at local (0,0,0) under a parent at world (10,4,0), scale 1; targets are 20 (or (20,20,20))
    // and the frame lands half way.
    [InlineData("Move", 5f, 8f, 10f, 1f, 1f, 1f)] // world (10,4,0) -> (20,20,20): world (15,12,10)
    [InlineData("MoveLocal", 10f, 10f, 10f, 1f, 1f, 1f)]
    [InlineData("MoveX", 5f, 0f, 0f, 1f, 1f, 1f)] // world x 10 -> 20
    [InlineData("MoveY", 0f, 8f, 0f, 1f, 1f, 1f)] // world y 4 -> 20
    [InlineData("MoveZ", 0f, 0f, 10f, 1f, 1f, 1f)]
    [InlineData("MoveLocalX", 10f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData("MoveLocalY", 0f, 10f, 0f, 1f, 1f, 1f)]
    [InlineData("MoveLocalZ", 0f, 0f, 10f, 1f, 1f, 1f)]
    [InlineData("Scale", 0f, 0f, 0f, 10.5f, 10.5f, 10.5f)] // 1 -> 20
    [InlineData("ScaleX", 0f, 0f, 0f, 10.5f, 1f, 1f)]
    [InlineData("ScaleY", 0f, 0f, 0f, 1f, 10.5f, 1f)]
    [InlineData("ScaleZ", 0f, 0f, 0f, 1f, 1f, 10.5f)]
    public void TransformTweens_HalfWay_DriveTheirOwnValue(
        string method, float px, float py, float pz, float sx, float sy, float sz)
    {
        var scene = NewScene();
        var parent = scene.CreateObject("parent");
        parent.Transform.Position = new Vec3(10f, 4f, 0f);
        var o = scene.CreateObject("child", parent.Transform);
        var tweens = scene.Tweens;
        var to = new Vec3(20f, 20f, 20f);
        // The discard is there because a switch expression must yield a value. A name in the data
        // that matches no case throws, so a typing error cannot pass as a tween that did nothing.
        _ = method switch
        {
            "Move" => tweens.Move(o, to, 1f),
            "MoveLocal" => tweens.MoveLocal(o, to, 1f),
            "MoveX" => tweens.MoveX(o, 20f, 1f),
            "MoveY" => tweens.MoveY(o, 20f, 1f),
            "MoveZ" => tweens.MoveZ(o, 20f, 1f),
            "MoveLocalX" => tweens.MoveLocalX(o, 20f, 1f),
            "MoveLocalY" => tweens.MoveLocalY(o, 20f, 1f),
            "MoveLocalZ" => tweens.MoveLocalZ(o, 20f, 1f),
            "Scale" => tweens.Scale(o, to, 1f),
            "ScaleX" => tweens.ScaleX(o, 20f, 1f),
            "ScaleY" => tweens.ScaleY(o, 20f, 1f),
            "ScaleZ" => tweens.ScaleZ(o, 20f, 1f),
            _ => throw new ArgumentException(method),
        };

        scene.RunFrame(0.5);

        // Position and scale are both checked for each method, which catches a tween that writes
        // to the wrong property as well as one that writes a wrong number.
        AssertVec(new Vec3(px, py, pz), o.Transform.LocalPosition);
        AssertVec(new Vec3(sx, sy, sz), o.Transform.LocalScale);
    }

    /// <summary>
    /// The turn is the difference brought into -180 to 180 and added to the start. From 350 to 10
    /// that is +20, so half way is 360; from 0 to 270 it is -90, so half way is -45.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 360f)] // through 0, not back across 180
    [InlineData(10f, 350f, 0f)]
    [InlineData(0f, 270f, -45f)] // 270 is 90 the other way
    [InlineData(30f, 120f, 75f)]
    public void RotateLocal_TakesTheShortWayOnEachAxis(float startY, float targetY, float halfWayY)
    {
        var scene = NewScene();
        var o = scene.CreateObject("o");
        o.Transform.LocalEulerAngles = new Vec3(0f, startY, 0f);
        Vec3 reported = default;
        scene.Tweens.RotateLocal(o, new Vec3(0f, targetY, 0f), 1f).OnUpdate((Vec3 e) => reported = e);

        scene.RunFrame(0.5);
        // The reported angle is the plain blend and is not wrapped: 360 stays 360 and -45 does not
        // become 315.
        Assert.Equal(halfWayY, reported.Y, 1e-3f);
        // Orientation is compared by the angle between rotations, because 360 and 0 degrees are
        // the same pose with different Euler numbers.
        Assert.True(Quat.Angle(o.Transform.LocalRotation, Quat.Euler(0f, halfWayY, 0f)) < 0.01f);

        scene.RunFrame(0.5);
        // At the end the pose must match the requested target, although the blend may have arrived
        // at another number for it, such as 370 for 10.
        Assert.True(Quat.Angle(o.Transform.LocalRotation, Quat.Euler(0f, targetY, 0f)) < 0.01f);
    }

    [Fact]
    public void Color_DrivesEveryTargetOnTheObject()
    {
        var scene = NewScene();
        var o = scene.CreateObject("o");
        var a = o.AddComponent<Tint>();
        var b = o.AddComponent<Tint>();
        // Both targets start equal, so one expected colour serves for the two of them.
        a.TweenColor = b.TweenColor = ColorRGBA.Black;

        scene.Tweens.Color(o, ColorRGBA.White, 1f);
        scene.RunFrame(0.5);

        // Black and white are both opaque, so alpha stays 1 while the other channels reach one
        // half.
        var gray = new ColorRGBA(0.5f, 0.5f, 0.5f, 1f);
        Assert.Equal(gray, a.TweenColor);
        Assert.Equal(gray, b.TweenColor);
    }

    [Fact]
    public void Alpha_KeepsEachTargetsOwnColour()
    {
        var scene = NewScene();
        var o = scene.CreateObject("o");
        var a = o.AddComponent<Tint>();
        var b = o.AddComponent<Tint>();
        a.TweenColor = ColorRGBA.Red;
        b.TweenColor = new ColorRGBA(0f, 0f, 1f, 0.2f);

        // Starts from the first target's alpha, 1.
        scene.Tweens.Alpha(o, 0f, 1f);
        scene.RunFrame(0.75);

        // The alpha is one shared value, 1 + (0 - 1) * 0.75 = 0.25, written to both targets. The
        // second one therefore jumps from its own 0.2 to 0.25, while red and blue are left as they
        // were.
        Assert.Equal(new ColorRGBA(1f, 0f, 0f, 0.25f), a.TweenColor);
        Assert.Equal(new ColorRGBA(0f, 0f, 1f, 0.25f), b.TweenColor);
    }

    [Fact]
    public void Color_WithNoTarget_StillRunsAndCompletes()
    {
        var scene = NewScene();
        var o = scene.CreateObject("o");
        var seen = new List<ColorRGBA>();
        bool completed = false;

        // The callback receives the blended colour even though no component is there to take it,
        // so a colour tween can be used for its callbacks alone.
        scene.Tweens.Color(o, ColorRGBA.Black, 1f).OnUpdate((ColorRGBA c) => seen.Add(c)).OnComplete(() => completed = true);
        scene.RunFrame(0.5);
        scene.RunFrame(0.5);

        // No target to read: white is the start.
        Assert.Equal([new ColorRGBA(0.5f, 0.5f, 0.5f, 1f), ColorRGBA.Black], seen);
        Assert.True(completed);
    }

    [Fact]
    public void SetFrom_OverridesTheValueReadFromTheObject()
    {
        var scene = NewScene();
        var o = scene.CreateObject("o");

        // The object sits at x = 0, so without SetFrom half way would be 5; from 4 it is 4 + 6 *
        // 0.5 = 7.
        scene.Tweens.MoveX(o, 10f, 1f).SetFrom(4f);
        scene.RunFrame(0.5);

        Assert.Equal(7f, o.Transform.Position.X);
    }

    /// <summary>
    /// Move drives a Vec3, so a float callback or a colour start value does not fit. The mismatch
    /// has to throw in the setter itself, where the caller can see it, without a frame being run.
    /// </summary>
    [Fact]
    public void CallbackOrStartValue_OfTheWrongType_IsRefused()
    {
        var scene = NewScene();
        var o = scene.CreateObject("o");
        var move = scene.Tweens.Move(o, Vec3.One, 1f);

        Assert.Throws<InvalidOperationException>(() => move.OnUpdate((float _) => { }));
        Assert.Throws<InvalidOperationException>(() => move.SetFrom(ColorRGBA.Red));
    }

    /// <summary>
    /// Both ways of cancelling must lead to the same end state, so the checks below are shared by
    /// the two cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cancel_ByIdOrObject_DoesNotRunCompletion(bool byId)
    {
        var scene = NewScene();
        var o = scene.CreateObject("o");
        int completions = 0;
        int updates = 0;
        var move = scene.Tweens.MoveX(o, 5f, 1f).OnComplete(() => completions++);
        var value = scene.Tweens.Value(o, 0f, 1f, 1f).OnUpdate((float _) => updates++).OnComplete(() => completions++);
        // One quarter of the tween runs first, which gives the single update and x = 5 * 0.25 =
        // 1.25 expected below.
        scene.RunFrame(0.25);

        if (byId)
        {
            scene.Tweens.Cancel(move.Id);
            scene.Tweens.Cancel(value.Id);
        }
        else
        {
            scene.Tweens.CancelAll(o);
        }
        // Long enough to pass the end of both tweens, so a cancel that failed would show up as a
        // completion.
        scene.RunFrame(2.0);

        Assert.Equal(0, completions);
        Assert.Equal(1, updates);
        Assert.Equal(1.25f, o.Transform.Position.X); // stays where the cancel left it
        Assert.False(move.IsRunning);
        Assert.False(value.IsRunning);
        Assert.False(scene.Tweens.IsTweening(o));
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void Cancel_StaleUnknownOrNegativeId_CancelsNothing()
    {
        var scene = NewScene();
        var o = scene.CreateObject("o");
        // With zero seconds this tween ends in the next frame, which makes its id a stale one.
        var done = scene.Tweens.Value(o, 0f, 1f, 0f);
        scene.RunFrame(0.25);
        bool completed = false;
        var live = scene.Tweens.Value(o, 0f, 1f, 1f).OnComplete(() => completed = true);

        // None of these calls may throw or hit the live tween. The stale id is the risky one: if
        // ids were reused, it could belong to the new tween.
        foreach (int id in new[] { done.Id, -1, 0, int.MaxValue })
            scene.Tweens.Cancel(id);
        scene.RunFrame(1.0);

        Assert.True(completed);
        Assert.True(live.Id > done.Id);
    }

    [Fact]
    public void Ids_AreNeverReused_AcrossScenes()
    {
        var first = NewScene();
        var second = NewScene();
        var a = first.Tweens.Value(first.CreateObject("a"), 0f, 1f, 1f);
        var b = second.Tweens.Value(second.CreateObject("b"), 0f, 1f, 1f);

        // Only the order is checked, not exact numbers, since tweens made by other tests use up
        // ids too.
        Assert.True(a.Id >= 1);
        Assert.True(b.Id > a.Id);
        // Ids are unique across scenes but looked up per scene, so an id from the first scene
        // finds nothing in the second.
        Assert.Null(second.Tweens.Find(a.Id));
        Assert.Same(b, second.Tweens.Find(b.Id));
    }

    /// <summary>
    /// A length of zero must not lead to a division by zero or a skipped update: the end value is
    /// reported once, and completion follows it.
    /// </summary>
    [Fact]
    public void ZeroSeconds_AppliesEndValueAndCompletesInOneUpdate()
    {
        var scene = NewScene();
        var o = scene.CreateObject("o");
        var events = new List<string>();
        var value = scene.Tweens.Value(o, 3f, 7f, 0f)
            .OnUpdate((float v) => events.Add($"update {v}"))
            .OnComplete(() => events.Add("complete"));
        var move = scene.Tweens.MoveY(o, -2f, 0f);

        scene.RunFrame(0.25);

        Assert.Equal(["update 7", "complete"], events);
        Assert.Equal(-2f, o.Transform.Position.Y);
        Assert.False(value.IsRunning);
        Assert.False(move.IsRunning);
        Assert.Equal(0, scene.Tweens.Count);
    }

    /// <summary>
    /// Unscaled tweens follow real time: 0.5 s gives 2 + 4 * 0.5 = 4 whatever the scale. A scale of
    /// 0.1 leaves the other tween 0.05 s, so 2 + 4 * 0.05 = 2.2. At scale 0 the update callback
    /// still has to run with the start value, or the variable would stay NaN.
    /// </summary>
    [Theory]
    // Two real frames of 0.25 s; values run 2 -> 6 over 1 s.
    [InlineData(0f, 2f)] // game time stands still
    [InlineData(0.1f, 2.2f)] // 0.05 s of game time
    public void TimeScale_SlowsScaledTweens_NotUnscaledOnes(float timeScale, float expectedScaled)
    {
        var scene = NewScene();
        var o = scene.CreateObject("o");
        scene.Clock.TimeScale = timeScale;
        float scaled = float.NaN;
        float unscaled = float.NaN;
        scene.Tweens.Value(o, 2f, 6f, 1f).OnUpdate((float v) => scaled = v);
        scene.Tweens.Value(o, 2f, 6f, 1f).SetUnscaled().OnUpdate((float v) => unscaled = v);

        scene.RunFrame(0.25);
        scene.RunFrame(0.25);

        Assert.Equal(expectedScaled, scaled, 1e-4f);
        Assert.Equal(4f, unscaled);
    }

    [Fact]
    public void Delay_ReadsTheStartValueWhenItEnds_AndStartFiresBeforeTheFirstValue()
    {
        var scene = NewScene();
        var o = scene.CreateObject("o");
        var events = new List<string>();
        // No start value is given, so it must be read from the object, and only when the delay is
        // over. Read at creation it would be 1 and not the 2 set during the wait.
        scene.Tweens.Scale(o, Vec3.Zero, 1f).SetDelay(0.5)
            .OnStart(() => events.Add($"start {o.Transform.LocalScale.X}"))
            .OnUpdate((Vec3 s) => events.Add($"update {s.X}"));

        scene.RunFrame(0.25);
        Assert.Empty(events);
        o.Transform.LocalScale = new Vec3(2f, 2f, 2f);

        scene.RunFrame(0.25); // the delay ends: start value 2
        // The end of the delay counts as time 0 of the tween, so after this half second the scale
        // is half way from 2 to 0.
        scene.RunFrame(0.5);
        scene.RunFrame(0.5);

        Assert.Equal(["start 2", "update 2", "update 1", "update 0"], events);
        AssertVec(Vec3.Zero, o.Transform.LocalScale);
    }

    /// <summary>
    /// Destroying the object, destroying its parent, and destroying it in the middle of a frame
    /// must all end the tween quietly.
    /// </summary>
    [Theory]
    [InlineData("self")]
    [InlineData("parent")]
    [InlineData("during frame")]
    public void DestroyedOwner_EndsTweenWithoutCompletion(string how)
    {
        var scene = NewScene();
        var parent = scene.CreateObject("parent");
        var o = scene.CreateObject("o", parent.Transform);
        bool completed = false;
        int updates = 0;
        var tween = scene.Tweens.MoveX(o, 1f, 0.5f).OnUpdate((float _) => updates++).OnComplete(() => completed = true);

        switch (how)
        {
            case "self":
                scene.Destroy(o);
                break;
            case "parent":
                scene.Destroy(parent);
                break;
            default:
                // Per-frame calls run before the tweens in the same frame.
                scene.CreateObject("killer").AddComponent<DestroyOnUpdate>().Target = o;
                break;
        }
        // Twice the tween's length, so a tween that outlived its object would have updated and
        // completed here.
        scene.RunFrame(1.0);

        Assert.False(completed);
        Assert.Equal(0, updates);
        Assert.False(tween.IsRunning);
        Assert.Equal(0, scene.Tweens.Count);
    }

    /// <summary>
    /// Tweens do not depend on the object being active, and a second tween on an object does not
    /// replace the first. Half way, x is 4 / 2 = 2 and the y scale is 1 + (3 - 1) / 2 = 2.
    /// </summary>
    [Fact]
    public void SeveralTweens_OnAnInactiveObject_AllRun()
    {
        var scene = NewScene();
        var o = scene.CreateObject("o");
        o.SetActive(false);

        scene.Tweens.MoveX(o, 4f, 1f);
        scene.Tweens.ScaleY(o, 3f, 1f);
        scene.RunFrame(0.5);

        Assert.Equal(2f, o.Transform.Position.X);
        Assert.Equal(2f, o.Transform.LocalScale.Y);
    }

    [Fact]
    public void IsTweening_CoversDelayAndEndsWithTheLastTween()
    {
        var scene = NewScene();
        var o = scene.CreateObject("o");
        var other = scene.CreateObject("other");
        Assert.False(scene.Tweens.IsTweening(o));

        var shortOne = scene.Tweens.Value(o, 0f, 1f, 0.5f);
        // The delay ends just as the short tween does, so the object has a tween at both checks
        // even though they do not overlap in running time.
        var delayed = scene.Tweens.MoveX(o, 1f, 0.5f).SetDelay(0.5);
        Assert.True(scene.Tweens.IsTweening(o));
        Assert.False(scene.Tweens.IsTweening(other));
        Assert.Equal(2, scene.Tweens.Count);

        scene.RunFrame(0.5);
        Assert.False(shortOne.IsRunning);
        Assert.True(scene.Tweens.IsTweening(o)); // the delayed one has only just begun
        Assert.Same(delayed, scene.Tweens.Find(delayed.Id));

        scene.RunFrame(0.5);
        Assert.False(scene.Tweens.IsTweening(o));
        Assert.Null(scene.Tweens.Find(delayed.Id));
    }

    [Fact]
    public void OnComplete_StartingATween_ItFirstUpdatesNextFrame_FromTheCompletionTime()
    {
        var scene = NewScene();
        var o = scene.CreateObject("o");
        var next = new List<float>();
        // The new tween is added while the engine is going through its tweens, so it must not get
        // a turn in that same pass.
        scene.Tweens.Value(o, 0f, 1f, 1f)
            .OnComplete(() => scene.Tweens.Value(o, 0f, 8f, 1f).OnUpdate((float v) => next.Add(v)));

        scene.RunFrame(1.0);
        Assert.Empty(next);
        Assert.True(scene.Tweens.IsTweening(o));

        // The new tween counts from the moment of completion, so a quarter second later it is at 8
        // * 0.25 = 2.
        scene.RunFrame(0.25);
        Assert.Equal([2f], next);
    }

    [Fact]
    public void OnComplete_CancellingALaterTween_StopsItBeforeItsNextUpdate()
    {
        var scene = NewScene();
        var o = scene.CreateObject("o");
        int laterUpdates = 0;
        bool laterCompleted = false;
        Tween? later = null;
        // The callback captures the variable, not its present null. It runs inside RunFrame, after
        // the next line has filled it in.
        scene.Tweens.Value(o, 0f, 1f, 1f).OnComplete(() => later!.Cancel());
        later = scene.Tweens.Value(o, 0f, 1f, 2f).OnUpdate((float _) => laterUpdates++).OnComplete(() => laterCompleted = true);

        // Both tweens are due in this frame. The earlier one is updated first and cancels the
        // later one, which must then lose its turn in the same frame, hence no updates at all.
        scene.RunFrame(1.0);
        scene.RunFrame(5.0);

        Assert.Equal(0, laterUpdates);
        Assert.False(laterCompleted);
    }

    [Theory]
    [InlineData("start")]
    [InlineData("update")]
    [InlineData("complete")]
    public void ThrowingCallback_IsLogged_AndEndsOnlyThatTween(string where)
    {
        // Captures the log for this test only; disposing it at the end stops the capture.
        using var cap = Log.Capture();
        var scene = NewScene();
        var o = scene.CreateObject("o");
        int updates = 0;
        bool completed = false;
        var bad = scene.Tweens.Value(o, 0f, 1f, 1f).OnUpdate((float _) => updates++);
        switch (where)
        {
            case "start":
                bad.OnStart(() => throw new InvalidOperationException("boom"));
                break;
            case "update":
                // The expected count of 0 holds only if this callback takes the place of the
                // counting one and is not added after it.
                bad.OnUpdate((float _) => throw new InvalidOperationException("boom"));
                break;
            default:
                bad.OnComplete(() => throw new InvalidOperationException("boom"));
                break;
        }
        // Created after the failing tween, so its progress shows that the exception did not stop
        // the rest of the pass.
        var good = scene.Tweens.Value(o, 0f, 1f, 1f).OnComplete(() => completed = true);

        scene.RunFrame(0.5);
        scene.RunFrame(0.5);
        // By now both tweens are over; the extra frame would log a second error if the failing one
        // were still being run.
        scene.RunFrame(0.5);

        Assert.Single(cap.Errors);
        Assert.Contains("boom", cap.Errors[0]);
        Assert.False(bad.IsRunning);
        // A throw in OnStart comes before the first value, so nothing is counted. A throw in
        // OnComplete comes after the updates at 0.5 and 1.0 s, which makes two.
        Assert.Equal(where == "complete" ? 2 : 0, updates);
        Assert.True(completed);
        Assert.False(good.IsRunning);
    }
}
