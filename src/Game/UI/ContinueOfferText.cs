using System.Globalization;
using Quellor.Engine;

namespace Quellor.Game;

/// <summary>
/// Says on the continue offer how many throws the video really gives back: up to
/// <see cref="GameManager.ThrowsGivenBack"/>, never more than were used.
/// </summary>
public sealed class ContinueOfferText : Component
{
    public UIText? Offer;
    public UIText? ButtonLabel;

    private int shown = -1;

    protected override void OnEnable()
    {
        shown = -1;
        Refresh();
    }

    protected override void OnLateUpdate() => Refresh();

    private void Refresh()
    {
        int used = PoolManager.Instance?.CurrentMove ?? GameManager.ThrowsGivenBack;
        int n = Math.Clamp(used, 1, GameManager.ThrowsGivenBack);
        if (n == shown)
            return;
        shown = n;
        string count = n.ToString(CultureInfo.InvariantCulture);
        if (Offer is not null)
            Offer.Text = n == 1 ? "Watch a video for 1 more throw" : "Watch a video for " + count + " more throws";
        if (ButtonLabel is not null)
            ButtonLabel.Text = n == 1 ? "+1 THROW" : "+" + count + " THROWS";
    }
}
