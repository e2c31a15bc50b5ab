using System.Net;

namespace BasicLib;

/// <summary>
/// The system's HTTP clients, made once so every download, probe and request shares pooled connections.
/// Callers bound each wait themselves on the engine's real time, so the clients never time out on their own.
/// Certificates are checked by the platform's default validation (chain and host name).
/// </summary>
internal static class SharedHttp
{
    /// <summary>Follows redirects; pooled connections are renewed every two minutes so an address change is seen.</summary>
    public static readonly HttpClient Client = Create(followRedirects: true);

    /// <summary>For probes where a redirect counts as failure: redirects stay unanswered, the platform's default credentials go along.</summary>
    public static readonly HttpClient NoRedirects = Create(followRedirects: false);

    private static HttpClient Create(bool followRedirects) =>
        new(new SocketsHttpHandler
        {
            AllowAutoRedirect = followRedirects,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            Credentials = followRedirects ? null : CredentialCache.DefaultCredentials,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
}
