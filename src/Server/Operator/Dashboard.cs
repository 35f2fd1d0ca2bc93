/*
 * Builds the operator's HTML pages as strings: the dashboard and the login page. Render first
 * reads its figures from the store, then appends the page from top to bottom in one StringBuilder,
 * asking Charts for the SVG and running stored text through E and numbers through N. Nothing is
 * kept between calls, and no access check is made here: the endpoints decide who gets a page and
 * whether it carries forms. The form actions and field names written here must match the routes
 * and keys that OperatorEndpoints reads.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Quellor.Server.Players;
using Quellor.Server.Storage;

namespace Quellor.Server.Operator;

/// <summary>The operator's page: figures, the charts and the top table, and (for an operator, not a view link) the forms.</summary>
public static class Dashboard
{
    /// <summary>
    /// With withForms false the same figures are shown, but settings and flags become plain text
    /// and there is no logout button. The notice is encoded before it is written, so it can't carry
    /// markup.
    /// </summary>
    public static string Render(LiveStore store, bool withForms, string? notice = null)
    {
        var totals = store.Totals();
        // Read once and used twice, so the funnel chart and the funnel table below it show the
        // same rows.
        var funnel = store.Funnel();
        var furthest = store.FurthestLevels();
        long interstitials = store.CountEvents("design", "Interstitial:Displayed");
        long rewardedShown = store.CountEvents("design", "Rewarded:Displayed:");
        long rewards = store.CountEvents("design", "Rewarded:Watched:");
        var top = store.Top(10);
        var settings = store.RemoteSettings();
        var flags = store.Flags();

        // A starting capacity of 65,536 characters spares the builder repeated growth, as the
        // inline SVG makes the page long. It is no limit.
        var h = new StringBuilder(64 * 1024);
        h.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Quellor Live</title><style>")
            .Append("body{font-family:DejaVu Sans,sans-serif;margin:24px;background:#f6f7fb;color:#222}")
            .Append("section{background:#fff;border-radius:8px;padding:12px 16px;margin:0 0 16px 0;box-shadow:0 1px 3px #0002}")
            .Append(".charts{display:flex;flex-wrap:wrap;gap:16px}table{border-collapse:collapse}td,th{padding:4px 12px;text-align:right;border-bottom:1px solid #ddd}")
            .Append(".figures span{display:inline-block;margin-right:32px;font-size:18px}.notice{color:#0a5}</style></head><body>");
        h.Append("<h1>Quellor Live</h1>");
        if (notice is not null)
            h.Append("<p class=\"notice\">").Append(E(notice)).Append("</p>");
        h.Append("<section class=\"figures\" id=\"figures\">")
            .Append("<span>installs <b>").Append(N(totals.Installs)).Append("</b></span>")
            .Append("<span>event batches <b>").Append(N(totals.Batches)).Append("</b></span>")
            .Append("<span>events <b>").Append(N(totals.Events)).Append("</b></span>")
            .Append("<span>verified scores <b>").Append(N(totals.Scores)).Append("</b></span></section>");

        h.Append("<div class=\"charts\">");
        // Chart output is appended without E because it is markup: encoded, the browser would show
        // the SVG's source text instead of drawing it.
        h.Append("<section id=\"installs-chart\">").Append(Charts.InstallsPerDay(store.InstallsPerDay())).Append("</section>");
        h.Append("<section id=\"funnel-chart\">").Append(Charts.Funnel(funnel)).Append("</section>");
        h.Append("<section id=\"adverts-chart\">").Append(Charts.Adverts(interstitials, rewardedShown, rewards)).Append("</section>");
        h.Append("</div>");

        h.Append("<section id=\"top\"><h2>Top scores (verified by replay)</h2><table><tr><th>place</th><th>install</th><th>score</th></tr>");
        // The place is the position in the list returned by the store, so equal scores still get
        // different places, and the order of that list decides who stands first.
        for (int i = 0; i < top.Count; i++)
            h.Append("<tr><td>").Append(N(i + 1)).Append("</td><td>").Append(E(PlayerEndpoints.ShortId(top[i].InstallId))).Append("</td><td>").Append(N(top[i].Score)).Append("</td></tr>");
        h.Append("</table></section>");

        h.Append("<section id=\"funnel\"><h2>Level funnel</h2><table><tr><th>level</th><th>starts</th><th>completions</th><th>fails</th><th>installs that got no further</th></tr>");
        foreach (var r in funnel)
        {
            // The last column is looked up by the stored level, before the 1 is added for display.
            // A level with no entry in furthest shows 0.
            h.Append("<tr><td>").Append(N(r.Level + 1)).Append("</td><td>").Append(N(r.Starts)).Append("</td><td>").Append(N(r.Completions))
                .Append("</td><td>").Append(N(r.Fails)).Append("</td><td>").Append(N(furthest.GetValueOrDefault(r.Level))).Append("</td></tr>");
        }
        h.Append("</table></section>");

        h.Append("<section id=\"settings\"><h2>Remote settings and rollouts</h2>");
        // A setting that is absent becomes an empty string, which leaves the input blank in the
        // form and reads as "the game's own" in the read-only view.
        string frequency = settings.TryGetValue(RemoteSettingNames.InterstitialFrequency, out var f) ? f : "";
        if (withForms)
        {
            // Submitting this field empty removes the setting, so the blank shown for an unset
            // value can be saved back without changing anything.
            h.Append("<form method=\"post\" action=\"/operator/settings\"><label>interstitial_frequency (seconds, 0 to 3600; empty: the game's own) ")
                .Append("<input name=\"interstitial_frequency\" value=\"").Append(E(frequency)).Append("\"></label> <button>Save</button></form>");
            h.Append("<table><tr><th>flag</th><th>rollout %</th><th></th></tr>");
            foreach (var flag in flags)
            {
                // Every flag has a form of its own, with its name in a hidden field, so one Set
                // button changes just that flag. The name is encoded in both places, as cell text
                // and as an attribute value.
                h.Append("<tr><td>").Append(E(flag.Name)).Append("</td><td><form method=\"post\" action=\"/operator/flags\"><input type=\"hidden\" name=\"name\" value=\"")
                    .Append(E(flag.Name)).Append("\"><input name=\"rollout\" size=\"4\" value=\"").Append(N(flag.Rollout)).Append("\"> <button>Set</button></form></td></tr>");
            }
            h.Append("</table><form method=\"post\" action=\"/logout\"><button>Log out</button></form>");
        }
        else
        {
            // The read-only branch. Here the fallback text is chosen by length, since an empty
            // string would leave nothing after the colon.
            h.Append("<p>interstitial_frequency: ").Append(frequency.Length > 0 ? E(frequency) : "the game's own").Append("</p><table><tr><th>flag</th><th>rollout %</th></tr>");
            foreach (var flag in flags)
                h.Append("<tr><td>").Append(E(flag.Name)).Append("</td><td>").Append(N(flag.Rollout)).Append("</td></tr>");
            h.Append("</table>");
        }
        h.Append("</section></body></html>");
        return h.ToString();
    }

    /// <summary>
    /// A null message leaves the paragraph out. The form posts a field named token to /login, the
    /// key the login handler reads.
    /// </summary>
    public static string Login(string? message) =>
        "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Quellor Live</title></head><body style=\"font-family:sans-serif;margin:24px\">"
        + "<h1>Quellor Live</h1>" + (message is null ? "" : "<p>" + E(message) + "</p>")
        + "<form method=\"post\" action=\"/login\"><label>Operator token <input type=\"password\" name=\"token\" autocomplete=\"current-password\"></label> <button>Log in</button></form></body></html>";

    /// <summary>
    /// HtmlEncode also turns double quotes into entities, which is what lets the result stand
    /// inside the quoted value attributes above as well as in text.
    /// </summary>
    private static string E(string s) => WebUtility.HtmlEncode(s);

    /// <summary>
    /// Invariant culture keeps digits and sign the same whatever the server's locale. The rollout
    /// inputs depend on this, as their text is posted back and parsed with the invariant culture.
    /// </summary>
    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Holds the key under which the dashboard reads a setting and the settings form writes or removes
/// it, so both sides name the same entry.
/// </summary>
public static class RemoteSettingNames
{
    /// <summary>Seconds between interstitials; the game takes it when from 0 to 3600.</summary>
    public const string InterstitialFrequency = "interstitial_frequency";
}
