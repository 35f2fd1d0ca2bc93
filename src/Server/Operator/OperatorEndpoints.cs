/*
 * Maps the operator's HTTP routes and checks access inside the handlers, through OperatorAuth,
 * before the store is read or changed. A login exchanges the token for a cookie, which later
 * requests present; the settings and flag forms then go through OperatorForm, validate their
 * fields, write to the store and redirect to "/?saved=1", where the dashboard shows its notice. A
 * view link is the other way in: an operator creates a code, and whoever holds it gets the page
 * without forms until it expires.
 */
using System.Globalization;
using Quellor.Server.Players;
using Quellor.Server.Storage;

namespace Quellor.Server.Operator;

/// <summary>
/// The operator's side: the dashboard at "/", the login form, the settings and rollout forms, a stats
/// JSON and read-only view links. Every one of them needs the operator token (see <see cref="OperatorAuth"/>).
/// </summary>
public static class OperatorEndpoints
{
    /// <summary>
    /// Names the rate limiting policy that the login route asks for. The application must register
    /// a policy under this same name, or requests to that route fail.
    /// </summary>
    public const string LoginLimit = "login";

    public static void Map(WebApplication app)
    {
        // Anyone who is not an operator gets the login page with status 401 at the same address,
        // so the redirect after a login lands on the dashboard without a separate route.
        app.MapGet("/", (HttpRequest request, LiveStore store, OperatorAuth auth) =>
            auth.IsOperator(request)
                ? Results.Content(Dashboard.Render(store, withForms: true, notice: request.Query["saved"] == "1" ? "Saved." : null), "text/html; charset=utf-8")
                : Results.Content(Dashboard.Login(auth.Enabled ? null : "The operator side is closed: the server has no operator token configured (Live:OperatorToken)."),
                    "text/html; charset=utf-8", statusCode: 401));

        app.MapPost("/login", async (HttpRequest request, HttpResponse response, OperatorAuth auth) =>
        {
            // Checked first because ReadFormAsync throws when the content type is not a form.
            if (!request.HasFormContentType)
                return PlayerEndpoints.Error(415, "the login is a form");
            var form = await request.ReadFormAsync();
            if (!auth.IsToken(form["token"].ToString()))
                return Results.Content(Dashboard.Login("That is not the operator token."), "text/html; charset=utf-8", statusCode: 401);
            // The cookie carries the keyed hash from OperatorAuth, not the token. Secure follows
            // the scheme of the request, because a browser would not keep a Secure cookie from a
            // plain HTTP site. The browser drops it after twelve hours.
            response.Cookies.Append(OperatorAuth.CookieName, auth.SessionCookie,
                new CookieOptions { HttpOnly = true, SameSite = SameSiteMode.Strict, Secure = request.IsHttps, Path = "/", MaxAge = TimeSpan.FromHours(12) });
            return Results.Redirect("/", permanent: false);
        }).RequireRateLimiting(LoginLimit);

        app.MapPost("/logout", (HttpResponse response) =>
        {
            response.Cookies.Delete(OperatorAuth.CookieName);
            return Results.Redirect("/");
        });

        app.MapPost("/operator/settings", async (HttpRequest request, LiveStore store, OperatorAuth auth) =>
        {
            if (await OperatorForm(request, auth) is not { } form)
                return Denied(auth);
            string text = form["interstitial_frequency"].ToString().Trim();
            // An empty field means "use the game's own value", so the entry is removed instead of
            // being stored as an empty text.
            if (text.Length == 0)
            {
                store.RemoveRemoteSetting(RemoteSettingNames.InterstitialFrequency);
                return Results.Redirect("/?saved=1");
            }
            // IsFinite is needed besides the range: "NaN" parses, and both comparisons with it are
            // false, so the range test alone would let it through.
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !double.IsFinite(seconds) || seconds < 0 || seconds > 3600)
                return PlayerEndpoints.Error(400, "interstitial_frequency must be a number of seconds from 0 to 3600");
            // The parsed number is stored, not the typed text, so the spelling is normalised:
            // "1e2" is saved as "100" and "07.50" as "7.5".
            store.SetRemoteSetting(RemoteSettingNames.InterstitialFrequency, seconds.ToString("R", CultureInfo.InvariantCulture));
            return Results.Redirect("/?saved=1");
        });

        app.MapPost("/operator/flags", async (HttpRequest request, LiveStore store, OperatorAuth auth) =>
        {
            if (await OperatorForm(request, auth) is not { } form)
                return Denied(auth);
            // NumberStyles.None admits digits only, so "-5", "+5" and "5.5" fail to parse and just
            // the upper bound is left to test.
            if (!int.TryParse(form["rollout"], NumberStyles.None, CultureInfo.InvariantCulture, out int rollout) || rollout > 100)
                return PlayerEndpoints.Error(400, "rollout must be a whole percentage from 0 to 100");
            return store.SetRollout(form["name"].ToString(), rollout)
                ? Results.Redirect("/?saved=1")
                : PlayerEndpoints.Error(404, "there is no such flag");
        });

        app.MapGet("/operator/stats", (HttpRequest request, LiveStore store, OperatorAuth auth) =>
        {
            if (!auth.IsOperator(request))
                return Denied(auth);
            var t = store.Totals();
            // Levels go out as stored, counted from 0, while the dashboard shows them one higher.
            return Results.Json(new
            {
                installs = t.Installs, batches = t.Batches, events = t.Events, scores = t.Scores,
                funnel = store.Funnel().Select(r => new { level = r.Level, starts = r.Starts, completions = r.Completions, fails = r.Fails }),
            });
        });

        // The ten minutes here are repeated in the error text of the view route below; change both
        // together.
        app.MapPost("/operator/view-links", (HttpRequest request, OperatorAuth auth) =>
            auth.IsOperator(request)
                ? Results.Json(new { url = "/view/" + auth.NewViewLink(TimeSpan.FromMinutes(10)) })
                : Denied(auth));

        // The code in the path is the whole check here, with no token or cookie, which is why the
        // page is rendered without forms.
        app.MapGet("/view/{code}", (string code, LiveStore store, OperatorAuth auth) =>
            auth.IsViewLink(code)
                ? Results.Content(Dashboard.Render(store, withForms: false), "text/html; charset=utf-8")
                : PlayerEndpoints.Error(404, "no such view link (they last ten minutes)"));
    }

    /// <summary>The form of an operator's request; null when the request is not an operator's or not a form.</summary>
    private static async Task<IFormCollection?> OperatorForm(HttpRequest request, OperatorAuth auth)
    {
        // Access is tested before the body is read, so a stranger's form is never parsed.
        if (!auth.IsOperator(request) || !request.HasFormContentType)
            return null;
        return await request.ReadFormAsync();
    }

    /// <summary>
    /// 401 when a token exists and sending it would help; 403 when none is configured, since then
    /// no request can succeed.
    /// </summary>
    private static IResult Denied(OperatorAuth auth) =>
        PlayerEndpoints.Error(auth.Enabled ? 401 : 403, auth.Enabled ? "this needs the operator token" : "the operator side is closed: no operator token is configured");
}
