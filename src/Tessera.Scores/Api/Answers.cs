using Tessera.Online;

namespace Tessera.Scores.Api;

/// <summary>Refusals as the client reads them: a status code and one line saying why.</summary>
public static class Answers
{
    public static IResult Refuse(int status, string reason) => Results.Json(new Refusal(reason), statusCode: status);

    public static IResult BadRequest(string reason) => Refuse(StatusCodes.Status400BadRequest, reason);
}
