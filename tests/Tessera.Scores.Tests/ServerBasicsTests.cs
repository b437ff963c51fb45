/*
 * Checks what the server answers without its verification queue: migrations at start-up, health,
 * the route list, registration, and the refusals given straight from the request. Requests go over
 * HTTP to the Server of the base class, and most tests compare the status code, some also the
 * reason in the Refusal body. Helpers of RunningServer are used where a correct request is needed;
 * bad ones are built by hand, because those helpers always sign properly and make a new key for
 * each player.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Npgsql;
using Tessera.Online;
using Tessera.Scores.Data;
using Xunit.Abstractions;

namespace Tessera.Scores.Tests;

/// <summary>Start-up, health, the OpenAPI document, registration and the refusals that come back at once.</summary>
[Collection(PostgresCollection.Name)]
public sealed class ServerBasicsTests(PostgresCluster postgres, ITestOutputHelper output) : ServerFacts(postgres, output)
{
    [PostgresFact]
    public async Task Migrations_run_once_and_health_answers_while_the_database_does()
    {
        await using (var connection = new NpgsqlConnection(Database))
        {
            await connection.OpenAsync();
            await using var versions = new NpgsqlCommand("SELECT count(*), max(version) FROM schema_migrations", connection);
            await using var row = await versions.ExecuteReaderAsync();
            await row.ReadAsync();
            // Each shipped migration leaves one row, so a skipped one or one recorded twice
            // changes the count. PostgreSQL counts in bigint, hence GetInt64.
            Assert.Equal(SchemaMigrator.Shipped().Count, row.GetInt64(0));
        }

        // A second instance on the same database finds nothing to do.
        await using (var second = await RunningServer.StartAsync(Database))
        {
            // StartAsync has run the migrations again over a finished schema by now and would have
            // thrown if that had failed.
            Assert.Equal(HttpStatusCode.OK, (await second.Http.GetAsync("health")).StatusCode);
        }

        Assert.Equal(HttpStatusCode.OK, (await Server.Http.GetAsync("health")).StatusCode);
    }

    [PostgresFact]
    public async Task The_OpenAPI_document_lists_every_route()
    {
        var document = await Server.Http.GetStringAsync("openapi/v1.json");
        foreach (var route in new[] { "/v1/players", "/v1/players/{playerId}/submissions", "/v1/submissions/{submissionId}", "/v1/boards/{board}/top",
                     "/v1/boards/{board}/around/{playerId}", "/v1/players/{playerId}/best", "/health" })
        {
            // The quotes make this an exact match: without them "/v1/players" would also be found
            // inside "/v1/players/{playerId}/best".
            Assert.Contains($"\"{route}\"", document, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The last name has 25 letters, one over the limit. U+0007 is a control character and U+200B a
    /// space of no width, two different kinds that both leave nothing to see.
    /// </summary>
    [PostgresTheory]
    [InlineData("", "the name is empty")]
    [InlineData(" Ada", "the name starts or ends with a space")]
    [InlineData("Ada\u0007", "the name holds a character that cannot be shown")]
    [InlineData("Ada\u200B", "the name holds a character that cannot be shown")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "the name is longer than 24 characters")]
    public async Task A_name_that_cannot_be_shown_is_refused(string name, string reason)
    {
        using var key = PlayerKey.Create();
        // The key and signature are valid for the name as sent, so the name is the only thing left
        // to refuse.
        var answer = await Server.Http.PostAsJsonAsync(Routes.Players, new RegisterPlayer(name, key.PublicKey(), key.Sign(SignedTexts.Registration(name))));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Equal(reason, (await answer.Content.ReadFromJsonAsync<Refusal>())!.Reason);
    }

    [PostgresFact]
    public async Task Registration_needs_the_keys_own_signature_and_a_key_keeps_its_player()
    {
        using var key = PlayerKey.Create();
        using var other = PlayerKey.Create();
        // The request carries one key and a signature made with another, so the sender has not
        // shown that it holds the key it registers.
        var forged = await Server.Http.PostAsJsonAsync(Routes.Players, new RegisterPlayer("Ada", key.PublicKey(), other.Sign(SignedTexts.Registration("Ada"))));
        Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);

        var first = await Register(key, "Ada");
        // A second registration with the same key renames the player and keeps its id. The
        // Cyrillic letters and the emoji also check that such a name passes through signing, JSON
        // and the database unchanged.
        var renamed = await Register(key, "Ада Лавлейс 🙂");
        Assert.Equal(first.PlayerId, renamed.PlayerId);
        Assert.Equal("Ада Лавлейс 🙂", renamed.Name);
        // The name does not identify a player: a different key gets a different id.
        Assert.NotEqual(first.PlayerId, (await Register(other, "Ada")).PlayerId);

        var best = (await Server.Http.GetFromJsonAsync<PlayerBests>(Routes.Best(first.PlayerId)))!;
        Assert.Equal("Ада Лавлейс 🙂", best.Name);
        // A player without an accepted game is still found, with an empty list instead of a 404.
        Assert.Empty(best.Boards);
    }

    /// <summary>
    /// Each row is a route, a body and the expected status. The later submission rows break one
    /// field each, by type or range: board "zero" or 7, game id 0 or 1.5, score -5, a replay that
    /// is empty or not a list. In the last row the player id is not a number, so the address itself
    /// is unknown and gives 404. MemberData needs the property public and static.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> BadBodies => new()
    {
        { Routes.Players, "not json at all", HttpStatusCode.BadRequest },
        { Routes.Players, "{\"name\": 5, \"publicKey\": \"x\", \"signature\": \"y\"}", HttpStatusCode.BadRequest },
        { Routes.Players, "{\"name\": \"Ada\", \"publicKey\": \"bm90IGEga2V5\", \"signature\": \"\"}", HttpStatusCode.BadRequest },
        { Routes.Submissions(1), "[1, 2, 3]", HttpStatusCode.BadRequest },
        { Routes.Submissions(1), "{\"board\": \"zero\", \"gameId\": 1, \"claimedScore\": 5, \"replay\": [\"x\"], \"signature\": \"AA==\"}", HttpStatusCode.BadRequest },
        { Routes.Submissions(1), "{\"board\": 7, \"gameId\": 1, \"claimedScore\": 5, \"replay\": [\"x\"], \"signature\": \"AA==\"}", HttpStatusCode.BadRequest },
        { Routes.Submissions(1), "{\"board\": 0, \"gameId\": 0, \"claimedScore\": 5, \"replay\": [\"x\"], \"signature\": \"AA==\"}", HttpStatusCode.BadRequest },
        { Routes.Submissions(1), "{\"board\": 0, \"gameId\": 1, \"claimedScore\": -5, \"replay\": [\"x\"], \"signature\": \"AA==\"}", HttpStatusCode.BadRequest },
        { Routes.Submissions(1), "{\"board\": 0, \"gameId\": 1, \"claimedScore\": 5, \"replay\": [], \"signature\": \"AA==\"}", HttpStatusCode.BadRequest },
        { Routes.Submissions(1), "{\"board\": 0, \"gameId\": 1, \"claimedScore\": 5, \"replay\": \"x\", \"signature\": \"AA==\"}", HttpStatusCode.BadRequest },
        { Routes.Submissions(1), "{\"board\": 0, \"gameId\": 1.5, \"claimedScore\": 5, \"replay\": [\"x\"], \"signature\": \"AA==\"}", HttpStatusCode.BadRequest },
        { "v1/players/abc/submissions", "{}", HttpStatusCode.NotFound },
    };

    [PostgresTheory]
    [MemberData(nameof(BadBodies))]
    public async Task A_bad_body_gets_a_4xx_at_once(string route, string body, HttpStatusCode expected)
    {
        // The body is sent as raw text because PostAsJsonAsync could only produce well-formed
        // JSON.
        var answer = await Server.Http.PostAsync(route, new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(expected, answer.StatusCode);
    }

    [PostgresFact]
    public async Task A_huge_replay_is_refused_before_it_is_read_whole()
    {
        var player = await Server.RegisterAsync();
        // One character over 8 MiB, 8,388,609 in all. The request is otherwise properly signed by
        // a registered player, so size is the only reason to refuse it.
        var replay = new string('x', 8 * 1024 * 1024 + 1);
        var answer = await Server.SubmitAsync(player, 0, 1, 10, [replay]);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);

        // Past what the wire takes at all, the body is not read: the answer is 413, or the connection is closed under the sender.
        try
        {
            var wire = await Server.Http.PostAsync(Routes.Submissions(player.Id), new StringContent(new string('[', 20 * 1024 * 1024), Encoding.UTF8, "application/json"));
            // These 20 MiB of brackets are not valid JSON either, so a 413 instead of a 400 shows
            // that size is judged before the content is parsed.
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, wire.StatusCode);
        }
        catch (HttpRequestException e) when (e.InnerException is IOException)
        {
            // Only a broken connection is tolerated here. A timeout or another kind of request
            // failure passes the filter by and fails the test.
            Output.WriteLine($"the server closed the connection: {e.InnerException.Message}");
        }

        // The server goes on answering.
        Assert.Equal(HttpStatusCode.OK, (await Server.Http.GetAsync("health")).StatusCode);
    }

    [PostgresFact]
    public async Task A_signature_that_is_not_the_players_is_refused()
    {
        var ada = await Server.RegisterAsync("Ada");
        var bob = await Server.RegisterAsync("Bob");
        // Bob signs a game and sends it as Ada's.
        var game = bob.Game(0, 1, 10, ["scores 10"]);
        // Bob's signature is genuine but made with his key over his own id, so it fails when
        // checked for Ada.
        var answer = await Server.Http.PostAsJsonAsync(Routes.Submissions(ada.Id), game);
        Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
        Assert.Equal("the signature is not this player's", (await answer.Content.ReadFromJsonAsync<Refusal>())!.Reason);

        // Ada's own signature over other fields than those sent.
        var altered = ada.Game(0, 1, 10, ["scores 10"]) with { ClaimedScore = 11 };
        // The signature was made over a score of 10 while 11 is sent. The next line uses a player
        // id that does not exist: with no player there is no key to check against, so the answer
        // is 404 and not 403.
        Assert.Equal(HttpStatusCode.Forbidden, (await Server.Http.PostAsJsonAsync(Routes.Submissions(ada.Id), altered)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await Server.Http.PostAsJsonAsync(Routes.Submissions(999_999), game)).StatusCode);
    }

    /// <summary>
    /// Registers with the caller's key, which Server.RegisterAsync cannot do, so one key can be
    /// registered twice. A first registration and a repeated one both have to answer 200.
    /// </summary>
    private async Task<PlayerRegistered> Register(PlayerKey key, string name)
    {
        var answer = await Server.Http.PostAsJsonAsync(Routes.Players, new RegisterPlayer(name, key.PublicKey(), key.Sign(SignedTexts.Registration(name))));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<PlayerRegistered>())!;
    }
}
