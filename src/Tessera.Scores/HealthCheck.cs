/*
 * Sends one GET and turns the outcome into a process exit code, where any 2xx status counts as
 * healthy.
 */
namespace Tessera.Scores;

/// <summary><c>tessera-scores --health-check URL</c>: exit code 0 when the address answers 200, else 1.</summary>
public static class HealthCheck
{
    public static async Task<int> RunAsync(string address)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            using var answer = await http.GetAsync(new Uri(address));
            return answer.IsSuccessStatusCode ? 0 : 1;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UriFormatException)
        {
            // Running past the five seconds arrives here as TaskCanceledException, a malformed
            // address as UriFormatException.
            Console.Error.WriteLine($"tessera-scores: {address} does not answer: {e.Message}");
            return 1;
        }
    }
}
