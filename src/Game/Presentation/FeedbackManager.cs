using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The short-lived feedback of play: score texts over primed balls, the move's cash counter and its
/// cash-in, impact particles, the full-screen flash, the ground flash and the level-success banner.
/// </summary>
public sealed class FeedbackManager : Component
{
    public static FeedbackManager? Instance;

    /// <summary>What the creative panels change, handed over by the scene's builder; read only.</summary>
    public CreativeOverrides Creative = new();

    public ParticleSystem? Flash;
    public WorldFeedback3D? ScoreFeedback;
    public int lastJump = -1;
    public WorldFeedback3D? ExplosionFeedback3D;
    public bool UseUICash = true;
    public WorldFeedback3D? CashFeedback3D;
    public UIText? UI_CashFeedback3D;
    public Transform? ExplosionFeedbackEndPosition;
    public float InitAnimDuration = 0.25f;
    public EaseType InitAnimEase = EaseType.easeOutBack;
    public float IncrementAnimDuration = 0.1f;
    public EaseType IncrementAnimEase = EaseType.easeOutQuad;
    public float CashInAnimDuration = 2f;
    public EaseType CashInAnimEase = EaseType.easeInOutSine;
    public int PrimedCount;
    public WorldFeedback3D? currentCashFeedback;
    public int scoreToCash;
    public int cashid;
    public int lastCashDisplayed = -1;
    public ParticleSystem? BallImpactParticles;
    public ParticleSystem? PlayerImpactParticles;
    public MeshRenderer? GroundRenderer;
    public ColorRGBA GroundDefaultColor;
    public ColorRGBA GroundFlashColor = ColorRGBA.White;
    public float GroundFlashDuration = 0.3f;
    public float GroundFlashDelay = 0.05f;
    public EaseType GroundFlashEase = EaseType.easeOutQuad;
    public float GroundFlashColorAttenuation = 1f;
    public float TimeForConsecutiveFlashes = 0.25f;
    public int totalFlash;
    public WorldFeedback3D? pickableFeedback;
    public WorldFeedback3D? pickableMissedFeedback;
    public WorldFeedback3D? successFeedback;
    public WorldFeedback3D? lastsuccessfeedback;

    /// <summary>True while the move's total counts down into the score.</summary>
    private bool countingIn;

    /// <summary>Primes counted in the current move.</summary>
    public int PrimesThisMove => PrimedCount;

    protected override void OnCreate()
    {
        if (GroundRenderer is not null)
            GroundDefaultColor = GroundRenderer.TweenColor;
        Instance = this;
        if (UI_CashFeedback3D is not null)
            UI_CashFeedback3D.Transform.LocalScale = Vec3.Zero;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    private static string Plain(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A copy of a text template under the template's parent, active, removed when its show ends.</summary>
    private WorldFeedback3D Clone(WorldFeedback3D template)
    {
        var copy = Scene.Instantiate(template.GameObject).GetComponent<WorldFeedback3D>()!;
        copy.GameObject.SetActive(true);
        copy.DestroyWhenDone = true;
        return copy;
    }

    public void ShowScoreFeedback(Vec3 pos, int score, string txt, int currentJump)
    {
        lastJump = currentJump;
        // With the screen counter the move's points rise as one total there: a text per ball would pile up
        // over the balls (and their numbers) when several prime at once.
        if (ScoreFeedback is null || UseUICash && UI_CashFeedback3D is not null)
            return;
        var f = Clone(ScoreFeedback);
        f.SetTexts("+" + Plain(score), txt);
        f.ShowFeedback(pos, 1f);
    }

    public void AddPrime()
    {
        int n = PrimedCount + 1;
        PrimedCount = n;
        int level = LevelManager.Instance?.CurrentLevel ?? 0;
        scoreToCash = LevelMath.Plus(scoreToCash, LevelMath.Times(n, LevelMath.Shown(level)));
        if (n == 1)
        {
            countingIn = false;
            if (UseUICash)
            {
                if (UI_CashFeedback3D is not null)
                {
                    Tweens.CancelAll(UI_CashFeedback3D.GameObject);
                    Tweens.Scale(UI_CashFeedback3D.GameObject, Vec3.One, InitAnimDuration).SetEase(InitAnimEase);
                    UI_CashFeedback3D.Text = "+0";
                }
            }
            else if (CashFeedback3D is not null)
            {
                var f = Clone(CashFeedback3D);
                f.DestroyWhenDone = false;
                f.SetTexts("+0");
                f.ShowFeedback(f.Transform.Position, 1f, ExplosionFeedbackEndPosition?.Position ?? Vec3.Zero, 0.15f);
                currentCashFeedback = f;
            }
            lastCashDisplayed = 0;
        }
        Tweens.Cancel(cashid);
        cashid = Tweens.Value(GameObject, lastCashDisplayed, scoreToCash, IncrementAnimDuration)
            .SetEase(IncrementAnimEase)
            .OnUpdate((float t) => updateCurrentCashDisplay(t))
            .Id;
    }

    public void updateCurrentCashDisplay(float t)
    {
        int v = (int)MathF.Truncate(t);
        if (v == lastCashDisplayed)
            return;
        lastCashDisplayed = v;
        if (UseUICash)
        {
            if (UI_CashFeedback3D is null)
                return;
            var o = UI_CashFeedback3D.GameObject;
            // Counted in to nothing, the total leaves at once: a "+0" beside the score says nothing.
            if (v == 0 && countingIn)
            {
                UI_CashFeedback3D.Text = "+0";
                Tweens.CancelAll(o);
                Tweens.Scale(o, Vec3.Zero, 0.15f).SetEase(EaseType.easeInBack);
                return;
            }
            UI_CashFeedback3D.Text = "+" + Plain(v);
            Tweens.CancelAll(o);
            Tweens.Scale(o, Vec3.One * 1.02f, 0.05f).OnComplete(() => Tweens.Scale(o, Vec3.One, 0.05f));
        }
        else
        {
            currentCashFeedback?.SetTexts("", "+" + Plain(v));
        }
    }

    /// <summary>Counts the move's cash down to nothing. The amount starts again from zero for the next move.</summary>
    public void CashInAnimation()
    {
        PrimedCount = 0;
        // A second cash-in of the same move (the auto-explosion, then the move's end) has nothing new to
        // count: the count-down already running carries on rather than restarting from nothing.
        if (scoreToCash == 0)
            return;
        Tweens.Cancel(cashid);
        bool ui = UseUICash;
        var world = currentCashFeedback;
        int from = scoreToCash;
        countingIn = true;
        // Each move counts its own cash: without this the counter would climb to the total of all moves.
        scoreToCash = 0;
        cashid = Tweens.Value(GameObject, from, 0f, CashInAnimDuration)
            .SetEase(CashInAnimEase)
            .OnUpdate((float t) => updateCurrentCashDisplay(t))
            .OnComplete(() =>
            {
                if (ui)
                {
                    if (UI_CashFeedback3D is not null)
                    {
                        // The last change's pulse would grow the counter back after it shrinks, leaving "+0" up.
                        Tweens.CancelAll(UI_CashFeedback3D.GameObject);
                        Tweens.Scale(UI_CashFeedback3D.GameObject, Vec3.Zero, 0.15f).SetEase(EaseType.easeInBack);
                    }
                }
                else if (world is not null)
                {
                    world.DestroyWhenDone = true;
                    world.Disappear();
                }
            })
            .Id;
    }

    public void ShowExplosionFeedback(Vec3 pos, int score)
    {
        if (ExplosionFeedback3D is null)
            return;
        var f = Clone(ExplosionFeedback3D);
        f.SetTexts("AWESOME!", "+" + Plain(score));
        f.ShowFeedback(new Vec3(pos.X, 1f, pos.Z), 1f, ExplosionFeedbackEndPosition?.Position ?? Vec3.Zero, 0.15f);
    }

    public void PlayBallBallImpact(Vec3 pos, ColorRGBA c)
    {
        if ((PoolManager.Instance?.CurrentMove ?? 0) <= 0)
            return;
        SoundManager.Instance?.PlayPinSound();
        if (BallImpactParticles is null)
            return;
        BallImpactParticles.StartColor = c;
        BallImpactParticles.Transform.Position = pos;
        BallImpactParticles.Play();
    }

    public void PlayPlayerBallImpact(Vec3 pos)
    {
        if ((PoolManager.Instance?.CurrentMove ?? 0) <= 0 || PlayerImpactParticles is null)
            return;
        PlayerImpactParticles.Transform.Position = pos;
        PlayerImpactParticles.Play();
    }

    public void PlayFlash() => Flash?.Play();

    /// <summary>A ball has exploded: the ground flashes and the strike sounds.</summary>
    public void PlayGroundFlash()
    {
        SoundManager.Instance?.PlayStrikeSound();
        PlayGroundFlash(GroundFlashColor);
    }

    public void PlayGroundFlash(ColorRGBA c)
    {
        if (GroundRenderer is null)
            return;
        var o = GroundRenderer.GameObject;
        bool returning = Tweens.IsTweening(o);
        totalFlash = returning ? totalFlash + 1 : 0;
        // The level's theme sets the ground colour after we were created: return to the colour the ground
        // has now, not to whatever it had at launch.
        if (!returning)
            GroundDefaultColor = GroundRenderer.TweenColor;
        float a = GroundFlashColorAttenuation;
        // The table stays opaque: the attenuation dims the colour, not the alpha.
        GroundRenderer.TweenColor = new ColorRGBA(c.R * a, c.G * a, c.B * a, c.A);
        Tweens.CancelAll(o);
        Tweens.Color(o, GroundDefaultColor, GroundFlashDuration + TimeForConsecutiveFlashes * totalFlash)
            .SetDelay(GroundFlashDelay)
            .SetEase(GroundFlashEase);
    }

    public void ShowPickableFeedback(Vec3 pos) => ShowPickableText(pickableFeedback, pos);

    public void ShowPickableMissedFeedback(Vec3 pos) => ShowPickableText(pickableMissedFeedback, pos);

    private void ShowPickableText(WorldFeedback3D? template, Vec3 pos)
    {
        if (template is null)
            return;
        Clone(template).ShowFeedback(pos, 1f, pos + new Vec3(0f, 2f, 0f), 0.15f);
    }

    public void ShowLevelSuccessFeedback(int extraBalls, int scoreBonus)
    {
        if (successFeedback is null)
            return;
        var f = Clone(successFeedback);
        // The banner stays until the next attempt takes it away.
        f.DestroyWhenDone = false;
        lastsuccessfeedback = f;
        if (Creative.ForceSuccessTexts)
            f.SetTexts(Creative.SuccessText1, Creative.SuccessText2);
        else if (extraBalls >= 1)
            f.SetTexts(Plain(extraBalls) + (extraBalls == 1 ? " EXTRA BALL" : " EXTRA BALLS"), "+" + Plain(scoreBonus));
        else
            f.SetTexts("LEVEL", "CLEAR");
        f.Transform.LocalScale = Vec3.Zero;
        f.ShowFeedback(Vec3.Zero, 1f, new Vec3(0f, 2f, 0f), 2f);
    }

    public void ClearLevelSuccessFeedback()
    {
        if (lastsuccessfeedback is null)
            return;
        lastsuccessfeedback.GameObject.SetActive(false);
        Scene.Destroy(lastsuccessfeedback.GameObject);
        lastsuccessfeedback = null;
    }
}
