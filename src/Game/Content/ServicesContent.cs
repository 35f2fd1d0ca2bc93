/*
 * Builds the objects behind adverts, consent and the rewarded continue, and links them through
 * component fields and click handlers. BuildManagers has to run before BuildOverlays, because the
 * consent panel is attached to the GDPRManager found in the scene. BuildOverlays leads on to
 * BuildConsentPanel and BuildAdCard, while WireRevive and BuildLeaderboardTable add to UI that the
 * caller has already made. No scene state is kept here after a call: it lives in the components,
 * which receive references to the parts they control.
 */
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// The services' part of the scene: the ad, consent and service managers with their configuration, the
/// continue button's rewarded video, and two canvases over the game's UI: one with the banner strip,
/// the loading lock and the consent panel, and one on top of everything with the advert card.
/// </summary>
internal static class ServicesContent
{
    /// <summary>
    /// The higher number draws on top, so AdvertSortOrder must stay above this one; otherwise the
    /// loading lock or the consent panel could cover an advert.
    /// </summary>
    public const int ServicesSortOrder = 10;
    public const int AdvertSortOrder = 20;
    public const string RevivePlacement = "Revive";

    /// <summary>
    /// Partly see-through, so the screen stays visible behind the loading lock, whereas
    /// AdBackground has alpha 1 and hides what lies under the advert.
    /// </summary>
    private static readonly ColorRGBA Veil = new(0.06f, 0.07f, 0.1f, 0.55f);
    private static readonly ColorRGBA AdBackground = new(0.08f, 0.1f, 0.18f, 1f);
    private static readonly ColorRGBA CardWhite = new(1f, 1f, 1f, 1f);

    /// <summary>The three service managers, set up from the services' configuration.</summary>
    public static void BuildManagers(Scene scene)
    {
        // The values are copied into the managers once, so a later change to the configuration
        // does not reach them through this code.
        var config = GameServices.Config;
        var ads = scene.CreateObject("MonetizationManager").AddComponent<MonetizationManager>();
        ads.StartAdService = config.AdsEnabled;
        ads.ActivateAds = config.AdsEnabled;
        // The banner needs both flags: with AdsEnabled false it stays off even if BannerEnabled is
        // true.
        ads.ActivateBanner = config.AdsEnabled && config.BannerEnabled;
        ads.InterstitialAdUnitID = config.InterstitialAdUnitId;
        ads.RewardedAdUnitID = config.RewardedAdUnitId;
        ads.BannerAdUnitID = config.BannerAdUnitId;
        ads.BannerBackgroundColor = config.BannerBackgroundColor;
        var social = scene.CreateObject("SocialManager").AddComponent<SocialManager>();
        social.AttributionEnabled = config.AttributionEnabled;
        social.AttributionDebug = config.AttributionDebug;
        scene.CreateObject("GDPRManager").AddComponent<GDPRManager>();
    }

    /// <summary>The continue button plays the rewarded video; the continue comes with its reward.</summary>
    public static void WireRevive(UIButton reviveButton)
    {
        var revive = reviveButton.GameObject.AddComponent<RewardedButton_Revive>();
        revive.PlacementId = RevivePlacement;
        // The placement is read at the moment of the tap, so a PlacementId changed after wiring is
        // the one used.
        reviveButton.Clicked += () => revive.ShowRewardedVideo(revive.PlacementId);
    }

    /// <summary>The best runs on the game-over card, between the record ribbon and the sentence above the retry control.</summary>
    public static void BuildLeaderboardTable(Scene scene, Transform gameOverCard)
    {
        // Anchored to the top middle of the card, so the offset of -535 counts down from its upper
        // edge and needs adjusting when the parts above it change height.
        var box = UIBuilder.Image(scene, "LeaderboardBox", gameOverCard, new Vec2(0.5f, 1f), new Vec2(0f, -535f), new Vec2(560f, 210f), UIStyle.Inset, 0.12f);
        var text = UIBuilder.Text(scene, "LeaderboardTable", box.Transform, "", new Vec2(0.5f, 0.5f), Vec2.Zero, 30f, UIStyle.Ink, 520f);
        // The call above passes a width but no height, so the size is set here: 520 by 196 in a
        // box of 560 by 210 leaves 40 of the width and 14 of the height as margin.
        text.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vec2(520f, 196f);
        text.GameObject.AddComponent<LeaderboardDisplay>();
    }

    /// <summary>The two service canvases; <paramref name="controller"/> gets the loading lock.</summary>
    public static void BuildOverlays(Scene scene, UIController controller)
    {
        var center = new Vec2(0.5f, 0.5f);
        var services = Canvas(scene, "ServicesCanvas", ServicesSortOrder);

        // The view sits on the canvas and not on the strip, because the strip is switched off
        // below and would take a component of its own out of action with it.
        var banner = services.AddComponent<BannerView>();
        var strip = scene.CreateObject("Banner", services.Transform);
        var stripRect = strip.AddComponent<RectTransform>();
        // The anchors span the bottom edge from left to right, so a width delta of 0 means the
        // full canvas width. With the pivot at the bottom, the strip grows upward from the edge by
        // the banner's height.
        stripRect.AnchorMin = Vec2.Zero;
        stripRect.AnchorMax = new Vec2(1f, 0f);
        stripRect.Pivot = new Vec2(0.5f, 0f);
        stripRect.SizeDelta = new Vec2(0f, MonetizationManager.BannerHeightPixels);
        var stripImage = strip.AddComponent<UIImage>();
        // Makes the strip take the taps that land on it, so they do not reach controls underneath.
        stripImage.RaycastTarget = true;
        UIBuilder.Text(scene, "BannerText", strip.Transform, "QUELLOR  ·  a new table every day", center, Vec2.Zero, 34f, GameScene.TextLight, 700f, bold: true);
        UIBuilder.Text(scene, "BannerTag", strip.Transform, "AD", new Vec2(0f, 1f), new Vec2(36f, -18f), 20f, GameScene.Accent, 60f, bold: true);
        // Drawn over the strip's texts: a dim layer of the game's canvas stops where this canvas begins.
        var shade = UIBuilder.Stretch(scene, "Shade", strip.Transform);
        var shadeImage = shade.AddComponent<UIImage>();
        // Keeps the colour of the game's dim layer but starts with alpha 0, so the strip looks
        // unshaded until the alpha is raised.
        shadeImage.Color = UIStyle.Dim with { A = 0f };
        shade.AddComponent<BannerShade>().Image = shadeImage;
        strip.SetActive(false);
        banner.Strip = strip;
        banner.Background = stripImage;

        // Created after the strip and stretched over the canvas, so it covers the strip too and
        // catches taps while it shows. It starts hidden, and the controller gets the reference to
        // switch it.
        var lockObj = UIBuilder.Stretch(scene, "RewardedLoadingLock", services.Transform);
        var lockVeil = lockObj.AddComponent<UIImage>();
        lockVeil.Color = Veil;
        lockVeil.RaycastTarget = true;
        UIBuilder.Text(scene, "Label", lockObj.Transform, "Loading…", center, Vec2.Zero, 48f, GameScene.TextLight, bold: true);
        lockObj.SetActive(false);
        controller.RewardedLoadingLockGo = lockObj;

        BuildConsentPanel(scene, services.Transform, center);
        BuildAdCard(scene, center);
    }

    /// <summary>
    /// Creates a root object that fills the screen. It has no parent, so its place among the other
    /// canvases is decided by sortOrder alone.
    /// </summary>
    private static SceneObject Canvas(Scene scene, string name, int sortOrder)
    {
        var o = scene.CreateObject(name);
        o.Layer = GameScene.UILayer;
        o.AddComponent<RectTransform>().Stretch();
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>
    /// Needs a GDPRManager in the scene, because the finished panel is stored in it at the end.
    /// Being built after the loading lock on the same canvas, the panel lies over it.
    /// </summary>
    private static void BuildConsentPanel(Scene scene, Transform parent, Vec2 center)
    {
        var panel = UIBuilder.Stretch(scene, "ConsentPanel", parent);
        var veil = panel.AddComponent<UIImage>();
        veil.Color = UIStyle.Dim;
        veil.RaycastTarget = true;
        var card = UIStyle.Card(scene, "Card", panel.Transform, center, Vec2.Zero, new Vec2(620f, 780f));
        var t = card.Transform;
        UIBuilder.Text(scene, "Title", t, "Your privacy", center, new Vec2(0f, 290f), 60f, GameScene.TextDark, 580f, bold: true);
        UIBuilder.Text(scene, "Line1", t, "Adverts keep Quellor free.", center, new Vec2(0f, 180f), 34f, GameScene.TextDark, 580f);
        // One sentence is split by hand over three texts, 48 units apart at y 120, 72 and 24. A
        // rewording has to be split again so that each part fits the width of 580.
        UIBuilder.Text(scene, "Line2", t, "May our advertising partners use", center, new Vec2(0f, 120f), 34f, GameScene.TextDark, 580f);
        UIBuilder.Text(scene, "Line3", t, "data about this device to choose", center, new Vec2(0f, 72f), 34f, GameScene.TextDark, 580f);
        UIBuilder.Text(scene, "Line4", t, "the adverts you see?", center, new Vec2(0f, 24f), 34f, GameScene.TextDark, 580f);
        var gdpr = scene.FindObjectOfType<GDPRManager>(includeInactive: true)!;
        // The handlers look up Instance when tapped and do nothing if there is none, so they do
        // not depend on the manager found above. Accept and decline go to the same method and
        // differ in the flag alone.
        UIStyle.Button(scene, t, "ConsentAccept", "YES, PERSONALISE", center, new Vec2(0f, -110f), new Vec2(500f, 110f), ButtonKind.Primary, () => GDPRManager.Instance?.SetConsent(true));
        UIStyle.Button(scene, t, "ConsentDecline", "NO, THANKS", center, new Vec2(0f, -240f), new Vec2(500f, 100f), ButtonKind.Secondary, () => GDPRManager.Instance?.SetConsent(false));
        UIStyle.Button(scene, t, "ConsentLearnMore", "Learn more", center, new Vec2(0f, -340f), new Vec2(300f, 64f), ButtonKind.TextOnly, () => GDPRManager.Instance?.LearnMore());
        gdpr.UI_Consent_GO = panel;
    }

    /// <summary>
    /// The view sits on the canvas, which stays active, while the card below it is the part that
    /// gets hidden. The card's texts and buttons are handed to the view, which needs them to run
    /// the advert.
    /// </summary>
    private static void BuildAdCard(Scene scene, Vec2 center)
    {
        var canvas = Canvas(scene, "AdvertCanvas", AdvertSortOrder);
        var view = canvas.AddComponent<AdCardView>();
        var card = UIBuilder.Stretch(scene, "AdvertCard", canvas.Transform);
        var background = card.AddComponent<UIImage>();
        background.Color = AdBackground;
        // With the card stretched over the canvas, this keeps taps beside the poster and buttons
        // from reaching the game.
        background.RaycastTarget = true;
        var top = new Vec2(0.5f, 1f);
        var bottom = new Vec2(0.5f, 0f);
        view.Heading = UIBuilder.Text(scene, "Heading", card.Transform, "ADVERT", new Vec2(0f, 1f), new Vec2(150f, -60f), 28f, new ColorRGBA(0.7f, 0.74f, 0.85f, 1f), 260f, bold: true);
        view.Countdown = UIBuilder.Text(scene, "Countdown", card.Transform, "", top, new Vec2(0f, -140f), 44f, GameScene.TextLight, 680f, bold: true);

        // The house advert: the game advertising itself, drawn like a poster.
        var poster = UIBuilder.Image(scene, "HouseAdvert", card.Transform, center, new Vec2(0f, 40f), new Vec2(600f, 720f), new ColorRGBA(0.98f, 0.96f, 0.9f, 1f), 0.06f);
        var p = poster.Transform;
        UIBuilder.Text(scene, "Title", p, "QUELLOR", center, new Vec2(0f, 250f), 110f, GameScene.TextDark, 580f, bold: true);
        UIBuilder.Text(scene, "Tagline", p, "Prime them all", center, new Vec2(0f, 160f), 48f, GameScene.Accent, 580f, bold: true);
        var ballColours = new[]
        {
            new ColorRGBA(1f, 0.5f, 0.45f, 1f), new ColorRGBA(0.45f, 0.68f, 1f, 1f), new ColorRGBA(0.98f, 0.8f, 0.2f, 1f),
            new ColorRGBA(0.35f, 0.8f, 0.45f, 1f), new ColorRGBA(0.82f, 0.6f, 0.98f, 1f),
        };
        // Five balls of 88 at steps of 100 run from x -200 to 200, with gaps of 12 across, and
        // alternate between y 20 and -40. A sixth colour would put a ball's centre at 300, right
        // on the edge of the 600-wide poster.
        for (int i = 0; i < ballColours.Length; i++)
        {
            var ball = UIBuilder.Image(scene, "Ball " + (i + 1), p, center, new Vec2(-200f + i * 100f, (i % 2 == 0 ? 20f : -40f)), new Vec2(88f, 88f), ballColours[i], 1f);
            // The labels run from 10 to 50, and the invariant culture keeps them the same whatever
            // the device's language.
            UIBuilder.Text(scene, "Number", ball.Transform, ((i + 1) * 10).ToString(System.Globalization.CultureInfo.InvariantCulture), center, Vec2.Zero, 32f, UIStyle.Ink, 88f, bold: true);
        }
        UIBuilder.Text(scene, "Pitch1", p, "A new table every day.", center, new Vec2(0f, -140f), 36f, GameScene.TextDark, 580f);
        UIBuilder.Text(scene, "Pitch2", p, "Throw, prime, explode.", center, new Vec2(0f, -190f), 36f, GameScene.TextDark, 580f);
        // The poster itself becomes the button, so a tap anywhere on it goes to ClickThrough.
        var advertButton = poster.GameObject.AddComponent<UIButton>();
        advertButton.Clicked += view.ClickThrough;

        // Close and skip share one position and one handler, so the view should show at most one
        // of them at a time and has to know by itself whether a reward is due. Both start hidden.
        view.CloseButton = UIStyle.Button(scene, card.Transform, "AdClose", "CLOSE", bottom, new Vec2(0f, 150f), new Vec2(420f, 110f), ButtonKind.Primary, view.Close).GameObject;
        view.SkipButton = UIStyle.Button(scene, card.Transform, "AdSkip", "Skip (no reward)", bottom, new Vec2(0f, 150f), new Vec2(420f, 96f), ButtonKind.Secondary, view.Close).GameObject;
        view.CloseButton.SetActive(false);
        view.SkipButton.SetActive(false);
        view.Card = card;
        card.SetActive(false);
    }

}
