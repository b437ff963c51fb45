using System.Net;
using System.Net.Http.Json;

namespace Tessera.Online;

/// <summary>How a request to the score server ended.</summary>
public enum Answer
{
    /// <summary>Taken.</summary>
    Taken,

    /// <summary>Refused for good, with a reason: sending it again changes nothing.</summary>
    Refused,

    /// <summary>Not answered, or answered "not now" (the server or its database away, too many requests): try again later.</summary>
    Later,
}

/// <summary>The outcome of one request, with the server's reason when it refused and what it answered when it took it.</summary>
public readonly record struct Reply<T>(Answer Answer, T? Value, string? Reason);

/// <summary>The score server's client, as the game uses it: every failure is an answer, never an exception.</summary>
public sealed class ScoreClient(HttpClient http)
{
    public async Task<Reply<PlayerRegistered>> RegisterAsync(PlayerKey key, string name, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(key);
        var request = new RegisterPlayer(name, key.PublicKey(), key.Sign(SignedTexts.Registration(name)));
        return await SendAsync<PlayerRegistered>(() => http.PostAsJsonAsync(Routes.Players, request, cancel), cancel);
    }

    public async Task<Reply<SubmissionStatus>> SubmitAsync(long playerId, PlayerKey key, int board, long gameId, long score, IReadOnlyList<string> replay,
        CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(key);
        var game = new SubmitGame(board, gameId, score, replay, key.Sign(SignedTexts.Submission(playerId, board, gameId, score, replay)));
        return await SendAsync<SubmissionStatus>(() => http.PostAsJsonAsync(Routes.Submissions(playerId), game, cancel), cancel);
    }

    public Task<Reply<SubmissionStatus>> StatusAsync(long submissionId, CancellationToken cancel) =>
        SendAsync<SubmissionStatus>(() => http.GetAsync(Routes.Submission(submissionId), cancel), cancel);

    public Task<Reply<BoardRows>> TopAsync(int board, int count, CancellationToken cancel) =>
        SendAsync<BoardRows>(() => http.GetAsync(Routes.Top(board, count), cancel), cancel);

    public Task<Reply<BoardRows>> AroundAsync(int board, long playerId, int count, CancellationToken cancel) =>
        SendAsync<BoardRows>(() => http.GetAsync(Routes.Around(board, playerId, count), cancel), cancel);

    private static async Task<Reply<T>> SendAsync<T>(Func<Task<HttpResponseMessage>> send, CancellationToken cancel)
    {
        try
        {
            using var answer = await send();
            if (answer.IsSuccessStatusCode)
            {
                return new Reply<T>(Answer.Taken, await answer.Content.ReadFromJsonAsync<T>(cancel), null);
            }

            var code = (int)answer.StatusCode;
            if (code >= 500 || answer.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout)
            {
                return new Reply<T>(Answer.Later, default, $"the server answered {code}");
            }

            return new Reply<T>(Answer.Refused, default, await ReasonAsync(answer, cancel) ?? $"the server answered {code}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or NotSupportedException
                                      && !cancel.IsCancellationRequested)
        {
            return new Reply<T>(Answer.Later, default, e.Message);
        }
    }

    private static async Task<string?> ReasonAsync(HttpResponseMessage answer, CancellationToken cancel)
    {
        try
        {
            return (await answer.Content.ReadFromJsonAsync<Refusal>(cancel))?.Reason;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or HttpRequestException)
        {
            return null;
        }
    }
}
