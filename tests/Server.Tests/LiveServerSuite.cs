/*
 * Sends requests through the server's HTTP pipeline and checks the answers together with what the
 * store holds afterwards. The suite is abstract and written once; two short classes at the end
 * bind it to a fixture for SQLite or PostgreSQL. xUnit builds one fixture per class, so the tests
 * of a class share one server and one database. They stay apart by using fresh install ids where
 * they count things, by comparing totals before and after, and by resetting the flag rollouts they
 * change. When the storage is absent the fixture has no factory, and reading the suite's Server
 * property skips the test.
 */
using System.Net;
using System.Text.Json;
using Quellor.Game;

namespace Quellor.Server.Tests;

/// <summary>One server per test class, on SQLite or on PostgreSQL; null (with the reason) when that storage is not there.</summary>
public abstract class ServerFixture : IDisposable
{
    /// <summary>
    /// Null when the storage could not be set up, and Missing then gives the reason. A test must
    /// not use it directly, but go through the suite's Server property, which turns null into a
    /// skip.
    /// </summary>
    public LiveServerFactory? Factory { get; protected set; }

    public string? Missing { get; protected set; }

    public virtual void Dispose() => Factory?.Dispose();
}

public sealed class SqliteFixture : ServerFixture
{
    public SqliteFixture() => Factory = new LiveServerFactory();
}

public sealed class PostgresFixture : ServerFixture
{
    private readonly string? database;

    public PostgresFixture()
    {
        // A null result leaves Factory unset and the reason in Missing, so the class's tests skip;
        // an exception from this constructor would make them fail instead.
        database = PostgresServer.CreateDatabase(out string? why);
        Missing = why;
        if (database is not null)
            Factory = new LiveServerFactory(database);
    }

    public override void Dispose()
    {
        // The server goes first: PostgreSQL refuses to drop a database while sessions are
        // connected to it.
        base.Dispose();
        if (database is not null)
            PostgresServer.DropDatabase(database);
    }
}

/// <summary>
/// The server through its real HTTP pipeline: every endpoint, its refusals and its counts. The same tests
/// run on SQLite and on PostgreSQL (the classes at the end).
/// </summary>
public abstract class LiveServerSuite(ServerFixture fixture)
{
    /// <summary>
    /// Skip.If throws to end the test, which only the Skippable attributes report as skipped. Under
    /// a plain Fact, a machine without PostgreSQL would show a failure.
    /// </summary>
    private LiveServerFactory Server
    {
        get
        {
            Skip.If(fixture.Factory is null, fixture.Missing);
            return fixture.Factory!;
        }
    }

    /// <summary>
    /// 32 lower-case hex digits, the form the server accepts; BadInputs holds an upper-case id that
    /// is refused. A new id also starts with no events, no verified score and an unused request
    /// limit.
    /// </summary>
    private static string NewInstall() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// The id and the events go in unescaped: the events are finished JSON objects, and with none
    /// given the list is empty.
    /// </summary>
    private static string Batch(string id, params string[] events) =>
        $"{{\"batch_id\":\"{id}\",\"events\":[{string.Join(",", events)}]}}";

    /// <summary>
    /// The level is padded to three digits, so level 4 is sent as Level004, which the store counts
    /// as progression:Level004:start and the funnel as level 4.
    /// </summary>
    private static string Progression(string status, int level) =>
        $"{{\"utc\":\"2026-12-26T10:00:00Z\",\"kind\":\"progression\",\"name\":\"Level{level:000}\",\"fields\":{{\"status\":\"{status}\"}}}}";

    private static string Design(string name) => $"{{\"utc\":\"2026-12-26T10:00:01Z\",\"kind\":\"design\",\"name\":\"{name}\"}}";

    private static async Task<JsonElement> ReadJson(HttpResponseMessage r) => JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;

    /// <summary>
    /// Changes the flag for the whole server and not for one install, so a test that raises a
    /// rollout has to set it back.
    /// </summary>
    private async Task SetRollout(string flag, int percent)
    {
        var r = await Server.Operator().PostAsync("/operator/flags", new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = flag, ["rollout"] = percent.ToString() }));
        Assert.Equal(HttpStatusCode.Redirect, r.StatusCode);
    }

    private async Task<string?> Assigned(string install)
    {
        var r = await Server.CreateClient().GetAsync($"/v1/installs/{install}/settings");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var json = await ReadJson(r);
        int on = json.GetProperty("flags").EnumerateObject().Count(f => f.Value.GetBoolean());
        Assert.True(on <= 1, "more than one flag on for one install");
        return json.GetProperty("assigned").GetString();
    }

    [SkippableFact]
    public async Task Settings_RolloutsAndRemoteValues_AreStickyPerInstallWithAtMostOneFlag()
    {
        try
        {
            await SetRollout("MultiStage", 50);
            await SetRollout("LowContrast", 50);
            var installs = Enumerable.Range(0, 200).Select(_ => NewInstall()).ToList();
            var first = new List<string?>();
            foreach (var i in installs)
                first.Add(await Assigned(i));
            // Half of the installs in each flag's buckets, one flag for those in both: roughly 25 % none, 37.5 % each.
            int none = first.Count(f => f is null), multi = first.Count(f => f == "MultiStage"), low = first.Count(f => f == "LowContrast");
            Assert.Equal(200, none + multi + low);
            // Of 200 installs about 50 should have none and 75 each flag. With standard deviations
            // near 6 and 7, the bounds lie at least four deviations out, so random ids very rarely
            // break them.
            Assert.InRange(none, 25, 80);
            Assert.InRange(multi, 45, 110);
            Assert.InRange(low, 45, 110);
            for (int n = 0; n < 20; n++)
                Assert.Equal(first[n], await Assigned(installs[n]));

            // Raising a rollout never takes a flag away from an install that had only it.
            await SetRollout("LowContrast", 0);
            await SetRollout("MultiStage", 100);
            // Whatever an install had before, with one flag at 100 and the other at 0 only
            // MultiStage is left to assign.
            for (int n = 0; n < 20; n++)
                Assert.Equal("MultiStage", await Assigned(installs[n]));

            var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["interstitial_frequency"] = "45" });
            Assert.Equal(HttpStatusCode.Redirect, (await Server.Operator().PostAsync("/operator/settings", form)).StatusCode);
            var settings = await ReadJson(await Server.CreateClient().GetAsync($"/v1/installs/{NewInstall()}/settings"));
            Assert.Equal(45, settings.GetProperty("settings").GetProperty("interstitial_frequency").GetDouble());
        }
        finally
        {
            // Also runs after a failed assertion, so a rollout of 100 does not leak into the
            // class's other tests.
            await SetRollout("MultiStage", 0);
            await SetRollout("LowContrast", 0);
        }
    }

    [SkippableFact]
    public async Task Events_SameBatchSentTwice_IsCountedOnce()
    {
        string install = NewInstall();
        var client = Server.CreateClient();
        // The install id makes the batch id unique, so the first send cannot meet a batch some
        // other test stored.
        string batch = Batch("b-" + install, Progression("start", 4), Progression("complete", 4), Design("Interstitial:Displayed"));
        var first = await client.PostAsync($"/v1/installs/{install}/events", Json.Body(batch));
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(3, (await ReadJson(first)).GetProperty("stored").GetInt32());
        var again = await client.PostAsync($"/v1/installs/{install}/events", Json.Body(batch));
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        Assert.True((await ReadJson(again)).GetProperty("duplicate").GetBoolean());

        var counts = Server.Store.EventCounts(install);
        Assert.Equal(1, counts["progression:Level004:start"]);
        Assert.Equal(1, counts["progression:Level004:complete"]);
        Assert.Equal(1, counts["design:Interstitial:Displayed"]);
        // The funnel is not asked for one install, so other tests may add to level 4 and only a
        // lower bound holds.
        Assert.Contains(Server.Store.Funnel(), r => r.Level == 4 && r.Starts >= 1 && r.Completions >= 1);
    }

    public static TheoryData<string, string, string?, string, int> BadInputs()
    {
        // One install for the whole table (well under its request limit), so the cases keep their names from run to run.
        const string ok = "5e1ec7ed0123456789abcdef01234567";
        // Valid by itself, so a row built on it is refused for what that row spoils. In the
        // oversized case 20,000 spaces are legal JSON whitespace, and only the body's length is
        // wrong.
        string ev = Progression("start", 1);
        // The statuses follow what is wrong: 400 for form or values, 401 without operator rights,
        // 404 for an unknown view link, 413 for size, 415 for content type, 422 for bytes that
        // decode from base64 but are no replay. The 70,000 zero bytes become 93,336 base64
        // characters. A null content type sends the request without a body.
        return new()
        {
            // method, path, content type, body, expected status
            { "GET", "/v1/installs/NOT-AN-ID/settings", null, "", 400 },
            { "GET", "/v1/installs/0123456789ABCDEF0123456789ABCDEF/settings", null, "", 400 },
            { "POST", $"/v1/installs/{ok}/events", "application/json", "{\"batch_id\":", 400 },
            { "POST", $"/v1/installs/{ok}/events", "text/plain", Batch("b-plain-text", ev), 415 },
            { "POST", $"/v1/installs/{ok}/events", "application/json", "[1,2,3]", 400 },
            { "POST", $"/v1/installs/{ok}/events", "application/json", "{\"batch_id\":42,\"events\":[]}", 400 },
            { "POST", $"/v1/installs/{ok}/events", "application/json", Batch("short"), 400 },
            { "POST", $"/v1/installs/{ok}/events", "application/json", Batch("b-empty-list"), 400 },
            { "POST", $"/v1/installs/{ok}/events", "application/json", Batch("b-too-many-events", Enumerable.Repeat(ev, 51).ToArray()), 400 },
            { "POST", $"/v1/installs/{ok}/events", "application/json", Batch("b-oversized", new string(' ', 20000) + ev), 413 },
            { "POST", $"/v1/installs/{ok}/events", "application/json", Batch("b-bad-kind", "{\"utc\":\"2026-12-26T10:00:00Z\",\"kind\":\"purchase\",\"name\":\"x\"}"), 400 },
            { "POST", $"/v1/installs/{ok}/events", "application/json", Batch("b-bad-time", "{\"utc\":\"yesterday\",\"kind\":\"design\",\"name\":\"x\"}"), 400 },
            { "POST", $"/v1/installs/{ok}/events", "application/json", Batch("b-future", "{\"utc\":\"2999-01-01T00:00:00Z\",\"kind\":\"design\",\"name\":\"x\"}"), 400 },
            { "POST", $"/v1/installs/{ok}/events", "application/json", Batch("b-field-type", "{\"utc\":\"2026-12-26T10:00:00Z\",\"kind\":\"design\",\"name\":\"x\",\"fields\":{\"n\":5}}"), 400 },
            { "POST", $"/v1/installs/{ok}/events", "application/json", Batch("b-no-status", "{\"utc\":\"2026-12-26T10:00:00Z\",\"kind\":\"progression\",\"name\":\"Level001\"}"), 400 },
            { "POST", $"/v1/installs/{ok}/events", "application/json", Batch("b-long-name", $"{{\"utc\":\"2026-12-26T10:00:00Z\",\"kind\":\"design\",\"name\":\"{new string('x', 129)}\"}}"), 400 },
            // ...then one good event after a bad one: the whole batch is refused, none of it stored.
            { "POST", $"/v1/installs/{ok}/events", "application/json", Batch("b-half-good", ev, "{\"kind\":\"design\"}"), 400 },
            { "POST", $"/v1/installs/{ok}/scores", "application/json", "{\"score\":\"12\",\"replay\":\"AAAA\"}", 400 },
            { "POST", $"/v1/installs/{ok}/scores", "application/json", "{\"score\":-1,\"replay\":\"AAAA\"}", 400 },
            { "POST", $"/v1/installs/{ok}/scores", "application/json", "{\"score\":12,\"replay\":\"not base64!\"}", 400 },
            { "POST", $"/v1/installs/{ok}/scores", "application/json", "{\"score\":12,\"replay\":\"" + Convert.ToBase64String(new byte[70000]) + "\"}", 413 },
            { "POST", $"/v1/installs/{ok}/scores", "application/json", "{\"score\":12,\"replay\":\"" + Convert.ToBase64String("QRPLnot a replay at all"u8.ToArray()) + "\"}", 422 },
            { "GET", "/v1/leaderboard?top=0", null, "", 400 },
            { "GET", "/v1/leaderboard?top=ten", null, "", 400 },
            { "GET", "/v1/leaderboard?install=../../etc", null, "", 400 },
            { "POST", "/operator/flags", "application/x-www-form-urlencoded", "name=MultiStage&rollout=100", 401 },
            { "POST", "/operator/settings", "application/x-www-form-urlencoded", "interstitial_frequency=1", 401 },
            { "GET", "/operator/stats", null, "", 401 },
            { "POST", "/operator/view-links", null, "", 401 },
            { "GET", "/view/0123", null, "", 404 },
            { "POST", "/login", "application/x-www-form-urlencoded", "token=guess", 401 },
        };
    }

    [SkippableTheory]
    [MemberData(nameof(BadInputs))]
    public async Task BadInput_IsAClear4xx_StoresNothing_AndTheServerStaysUp(string method, string path, string? type, string body, int status)
    {
        // Snapshots and not fixed numbers, because the store holds what the class's other tests
        // left. xUnit runs the tests of one class one after another, so a difference can come only
        // from this request.
        var before = Server.Store.Totals();
        var flags = Server.Store.Flags();
        var settings = Server.Store.RemoteSettings();
        var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (type is not null)
            request.Content = new StringContent(body, System.Text.Encoding.UTF8, type);
        var r = await Server.CreateClient().SendAsync(request);
        Assert.Equal(status, (int)r.StatusCode);
        Assert.Equal(before.Batches, Server.Store.Totals().Batches);
        Assert.Equal(before.Events, Server.Store.Totals().Events);
        Assert.Equal(before.Scores, Server.Store.Totals().Scores);
        Assert.Equal(flags, Server.Store.Flags());
        Assert.Equal(settings, Server.Store.RemoteSettings());
        Assert.Equal(HttpStatusCode.OK, (await Server.CreateClient().GetAsync("/v1/leaderboard")).StatusCode);
    }

    [SkippableFact]
    public async Task Events_FloodFromOneInstall_IsLimited_OthersAreNot()
    {
        string flooder = NewInstall();
        var client = Server.CreateClient();
        var codes = new List<HttpStatusCode>();
        // Each request has its own batch id, so the sends over the limit are refused for their
        // number and not as duplicates.
        for (int i = 0; i < LiveServerFactory.EventRequestsPerMinute + 5; i++)
            codes.Add((await client.PostAsync($"/v1/installs/{flooder}/events", Json.Body(Batch($"flood-{flooder}-{i}", Design("x"))))).StatusCode);
        Assert.Equal(LiveServerFactory.EventRequestsPerMinute, codes.Count(c => c == HttpStatusCode.OK));
        Assert.Equal(5, codes.Count(c => c == HttpStatusCode.TooManyRequests));
        Assert.Equal(LiveServerFactory.EventRequestsPerMinute, Server.Store.EventCounts(flooder)["design:x"]);
        // The same client sends for a second install, so passing here shows that the limit is kept
        // per install and not per client.
        string other = NewInstall();
        Assert.Equal(HttpStatusCode.OK, (await client.PostAsync($"/v1/installs/{other}/events", Json.Body(Batch("calm-" + other, Design("x"))))).StatusCode);
    }

    private static string ScoreBody(long score, byte[] replay) => $"{{\"score\":{score},\"replay\":\"{Convert.ToBase64String(replay)}\"}}";

    /// <summary>
    /// Claims are whole numbers while a replay's score may have a fraction, which is cut and not
    /// rounded: 1234.9 gives 1234. The replay must be readable, as a null from Read would throw
    /// here.
    /// </summary>
    private static long ScoreOf(byte[] replay) => (long)Math.Truncate(ReplayFile.Read(replay, out _)!.Outcome.Score);

    /// <summary>The replay rewritten (with a fresh checksum) after <paramref name="edit"/>: what a player with the reader's source could send.</summary>
    private static byte[] Edited(byte[] replay, Func<ReplayFile, ReplayFile> edit) => edit(ReplayFile.Read(replay, out _)!).ToBytes();

    [SkippableFact]
    public async Task Scores_TheBotsReplays_AreEnteredOnce_AndRanked()
    {
        string install = NewInstall();
        var client = Server.CreateClient();
        // A replay starts at its attempt's own restart: the second one starts from the score the first one
        // ended on, which the server takes once it has verified the first.
        var first = await client.PostAsync($"/v1/installs/{install}/scores", Json.Body(ScoreBody(ScoreOf(RecordedReplays.First), RecordedReplays.First)));
        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        long score = ScoreOf(RecordedReplays.Second);
        var entered = await client.PostAsync($"/v1/installs/{install}/scores", Json.Body(ScoreBody(score, RecordedReplays.Second)));
        Assert.Equal(HttpStatusCode.Created, entered.StatusCode);
        var again = await client.PostAsync($"/v1/installs/{install}/scores", Json.Body(ScoreBody(score, RecordedReplays.Second)));
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);

        var board = await ReadJson(await client.GetAsync($"/v1/leaderboard?top=5&install={install}"));
        Assert.Equal(score, board.GetProperty("own").GetProperty("score").GetInt64());
        Assert.Contains(board.GetProperty("top").EnumerateArray(), e => e.GetProperty("install").GetString() == install[..8] && e.GetProperty("score").GetInt64() == score);
        // Now the second replay's score, the value a following replay would have to start from.
        Assert.Equal(score, Server.Store.LastVerifiedScore(install));
    }

    [SkippableFact]
    public async Task Scores_ThatTheReplayDoesNotProve_AreRefused_AndNothingIsEntered()
    {
        string install = NewInstall();
        var client = Server.CreateClient();
        byte[] real = RecordedReplays.First;
        long score = ScoreOf(real);
        // The cases below share this one install, which has no verified score, so a session may
        // only start from nothing.
        long before = Server.Store.Totals().Scores;

        // A claim above what the replay records: refused before any worker runs.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await client.PostAsync($"/v1/installs/{install}/scores", Json.Body(ScoreBody(score + 1000, real)))).StatusCode);

        // The recorded outcome edited to a higher score: the worker plays it and it does not end there.
        byte[] inflated = Edited(real, r => r with { Outcome = r.Outcome with { Score = r.Outcome.Score + 1000 } });
        // The claim agrees with the edited outcome, so the first comparison lets it pass: a
        // recorded 500 becomes 1500 and 1500 is claimed. Only playing the replay shows that the
        // run ends at 500.
        var played = await client.PostAsync($"/v1/installs/{install}/scores", Json.Body(ScoreBody(score + 1000, inflated)));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, played.StatusCode);
        // Several refusals share the status 422, so the message is checked to prove which rule
        // refused.
        Assert.Contains("does not play to the outcome", (await ReadJson(played)).GetProperty("error").GetString());

        // A session that starts from a stored score nobody verified (an edited save).
        string settings = "{\"format\":\"quellor-settings\",\"version\":1,\"int\":{},\"float\":{},\"string\":{\"GM_CurrentScore\":\"90000\"}}";
        // The recorded settings file is taken out before the edited one goes in, so the name
        // occurs once and the start score is the only thing to refuse.
        byte[] richStart = Edited(real, r => r with { StoredFiles = [.. r.StoredFiles.Where(f => f.Name != "settings.json"), ("settings.json", System.Text.Encoding.UTF8.GetBytes(settings))] });
        var start = await client.PostAsync($"/v1/installs/{install}/scores", Json.Body(ScoreBody(score, richStart)));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, start.StatusCode);
        Assert.Contains("last verified score", (await ReadJson(start)).GetProperty("error").GetString());

        // A combo carried into a run that starts from nothing, and a second settings file behind a harmless one.
        string comboOnly = "{\"format\":\"quellor-settings\",\"version\":1,\"int\":{},\"float\":{},\"string\":{\"GM_CurrentCombo\":\"40\"}}";
        // No score is stored here, so the start score rule has nothing to object to and the combo
        // must be refused for itself.
        byte[] combo = Edited(real, r => r with { StoredFiles = [.. r.StoredFiles.Where(f => f.Name != "settings.json"), ("settings.json", System.Text.Encoding.UTF8.GetBytes(comboOnly))] });
        // Here the recorded files stay and two settings files are added, an empty one before the
        // rich one, so a check that stopped at the first would miss the 90000.
        byte[] twice = Edited(real, r => r with { StoredFiles = [.. r.StoredFiles, ("settings.json", System.Text.Encoding.UTF8.GetBytes("{}")), ("settings.json", System.Text.Encoding.UTF8.GetBytes(settings))] });
        foreach (var (crafted, why) in new[] { (combo, "combo"), (twice, "twice") })
        {
            var refused = await client.PostAsync($"/v1/installs/{install}/scores", Json.Body(ScoreBody(score, crafted)));
            Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
            Assert.Contains(why, (await ReadJson(refused)).GetProperty("error").GetString());
        }

        // Cut short and with a byte flipped (the reader's checksum catches both).
        foreach (var crafted in new[] { real[..(real.Length / 2)], Flip(real, real.Length - 3) })
            Assert.Equal(HttpStatusCode.UnprocessableEntity, (await client.PostAsync($"/v1/installs/{install}/scores", Json.Body(ScoreBody(score, crafted)))).StatusCode);

        Assert.Equal(before, Server.Store.Totals().Scores);
        Assert.Null(Server.Store.LastVerifiedScore(install));
    }

    /// <summary>
    /// Works on a copy, because the recorded replay is shared with other tests. XOR with 0x40
    /// inverts one bit, so the byte always differs: 0x41 becomes 0x01.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x40;
        return copy;
    }

    [SkippableFact]
    public async Task Operator_LoginFormAndToken_OpenTheDashboard_WithItsChartsFunnelAndTable()
    {
        // Redirects are left unfollowed so that the login answer itself, with its status and
        // cookie, can be examined.
        var anonymous = Server.CreateClient(new Microsoft.AspNetCore.Mvc.Testing.WebApplicationFactoryClientOptions { AllowAutoRedirect = false });
        var closed = await anonymous.GetAsync("/");
        Assert.Equal(HttpStatusCode.Unauthorized, closed.StatusCode);
        Assert.DoesNotContain("id=\"funnel\"", await closed.Content.ReadAsStringAsync());

        var login = await anonymous.PostAsync("/login", new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = LiveServerFactory.Token }));
        Assert.Equal(HttpStatusCode.Redirect, login.StatusCode);
        string cookie = login.Headers.GetValues("Set-Cookie").Single();
        Assert.DoesNotContain(LiveServerFactory.Token, cookie);

        var page = new HttpRequestMessage(HttpMethod.Get, "/");
        // A request's Cookie header carries just name=value, so the attributes after the first
        // semicolon are cut off.
        page.Headers.Add("Cookie", cookie.Split(';')[0]);
        var dashboard = await anonymous.SendAsync(page);
        Assert.Equal(HttpStatusCode.OK, dashboard.StatusCode);
        string html = await dashboard.Content.ReadAsStringAsync();
        foreach (var part in new[] { "id=\"funnel\"", "id=\"top\"", "id=\"funnel-chart\"", "<svg", "action=\"/operator/flags\"", "action=\"/operator/settings\"" })
            Assert.Contains(part, html);

        var link = await ReadJson(await Server.Operator().PostAsync("/operator/view-links", null));
        string view = await (await anonymous.GetAsync(link.GetProperty("url").GetString())).Content.ReadAsStringAsync();
        Assert.Contains("id=\"funnel\"", view);
        // The page behind a view link shows the funnel but no form, so it offers no way to change
        // flags or settings.
        Assert.DoesNotContain("<form", view);
    }
}

/// <summary>
/// The abstract suite does not run by itself; these classes inherit its tests, and IClassFixture
/// hands each one its own fixture, disposed after the last test.
/// </summary>
public sealed class SqliteServerTests(SqliteFixture fixture) : LiveServerSuite(fixture), IClassFixture<SqliteFixture>;

public sealed class PostgresServerTests(PostgresFixture fixture) : LiveServerSuite(fixture), IClassFixture<PostgresFixture>;
