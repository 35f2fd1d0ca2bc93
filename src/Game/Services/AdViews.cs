using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The full-screen card of the local ad service's advert: shown while an advert is on screen, with its
/// countdown; the close button appears when the countdown has run out. A rewarded video can be skipped
/// before that, which withholds its reward.
/// </summary>
public sealed class AdCardView : Component
{
    public SceneObject? Card;
    public UIText? Countdown;
    public UIText? Heading;
    public SceneObject? CloseButton;
    public SceneObject? SkipButton;

    private int shownNumber = -1;
    private int shownSeconds = -1;

    protected override void OnLateUpdate()
    {
        var ads = MonetizationManager.Instance?.LocalAds;
        var show = ads?.Current;
        if (show is null || ads is null)
        {
            if (shownNumber != -1)
            {
                Card?.SetActive(false);
                shownNumber = -1;
            }
            return;
        }
        int seconds = (int)Math.Ceiling(ads.SecondsLeft - 1e-9);
        if (show.Number == shownNumber && seconds == shownSeconds)
            return;
        bool rewarded = show.Format == AdFormat.Rewarded;
        if (show.Number != shownNumber)
        {
            Card?.SetActive(true);
            if (Heading is not null)
                Heading.Text = rewarded ? "REWARDED VIDEO" : "ADVERT";
        }
        shownNumber = show.Number;
        shownSeconds = seconds;
        string n = seconds.ToString(CultureInfo.InvariantCulture);
        if (Countdown is not null)
        {
            Countdown.Text = seconds > 0
                ? (rewarded ? "Reward in " + n + " s" : "Close in " + n + " s")
                : (rewarded ? "Reward earned!" : "Thanks for watching");
        }
        CloseButton?.SetActive(seconds <= 0);
        SkipButton?.SetActive(rewarded && seconds > 0);
    }

    /// <summary>The close button, and the skip button of a rewarded video (early, so without the reward).</summary>
    public void Close() => MonetizationManager.Instance?.LocalAds?.Close();

    /// <summary>A tap on the advert itself.</summary>
    public void ClickThrough() => MonetizationManager.Instance?.LocalAds?.ClickThrough();
}

/// <summary>The banner strip at the bottom of the window: as tall as the screen content is raised, in the banner's colour.</summary>
public sealed class BannerView : Component
{
    public SceneObject? Strip;
    public UIImage? Background;

    private bool shown;

    protected override void OnLateUpdate()
    {
        var ads = MonetizationManager.Instance?.LocalAds;
        bool visible = ads is { BannerVisible: true } && UIController.lastBottomOffset > 0f;
        if (visible != shown)
        {
            shown = visible;
            Strip?.SetActive(visible);
        }
        if (!visible || Strip?.GetComponent<RectTransform>() is not { } rt)
            return;
        rt.SizeDelta = new Vec2(0f, UIController.lastBottomOffset);
        if (Background is not null)
            Background.Color = ads!.BannerColor;
    }
}

/// <summary>The local leaderboard's best scores, written into a text each time it is shown.</summary>
public sealed class LeaderboardDisplay : Component
{
    public int Rows = 3;

    protected override void OnEnable()
    {
        if (GetComponent<UIText>() is not { } text)
            return;
        var top = (Leaderboard.Service as LocalLeaderboard)?.Top(GameManager.LeaderboardName) ?? Array.Empty<LeaderboardEntry>();
        var lines = new List<string> { GameManager.LeaderboardName.ToUpperInvariant() };
        for (int i = 0; i < Rows; i++)
        {
            string score = i < top.Count ? top[i].Score.ToString(CultureInfo.InvariantCulture) : "-";
            lines.Add((i + 1).ToString(CultureInfo.InvariantCulture) + ".  " + score);
        }
        text.Text = string.Join("\n", lines);
    }
}
