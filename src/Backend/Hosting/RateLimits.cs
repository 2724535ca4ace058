/*
 * Registers the limits that the rate-limiter middleware applies. The global limiter chains an
 * address window and a player window, and the named policy adds a further window on the endpoints
 * that ask for it. The sizes come from ServerSettings, and a refused request is answered through
 * ApiErrors.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Backend.Auth;
using Microsoft.AspNetCore.RateLimiting;

namespace Backend.Hosting;

/// <summary>
/// Per address for every request, per player for every signed-in request, and a tighter per-address limit on
/// account creation and sign-in. The counts live in this instance only: they protect the instance, they are
/// not player state.
/// </summary>
public static class RateLimits
{
    public const string kAUTH_POLICY = "auth";

    public static void Add(IServiceCollection services, ServerSettings settings)
    {
        services.AddRateLimiter(options =>
        {
            // A request needs a permit from both chained limiters. Without claims the second
            // imposes no limit, so only the address window counts.
            options.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(context =>
                    Window("ip:" + Address(context), settings.RateLimitPerIpPerMinute)),
                PartitionedRateLimiter.Create<HttpContext, string>(context =>
                    Bearer.Unverified(context) is { } claims
                        ? Window("uid:" + claims.Uid, settings.RateLimitPerUidPerMinute)
                        : RateLimitPartition.GetNoLimiter("anonymous")));
            options.AddPolicy(kAUTH_POLICY, context =>
                Window("auth:" + Address(context), settings.RateLimitAuthPerIpPerMinute));
            options.OnRejected = async (rejected, ct) =>
            {
                // Rounded up, so a wait of 12.3 seconds is sent as 13 and the caller does not
                // return too early. The header has to be set before WriteAsync starts the
                // response.
                if (rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
                    rejected.HttpContext.Response.Headers.RetryAfter =
                        ((int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                await ApiErrors.WriteAsync(rejected.HttpContext, StatusCodes.Status429TooManyRequests,
                    ApiErrors.kRATE_LIMITED, "too many requests; try again shortly");
            };
        });
    }

    /// <summary>
    /// Connections without a remote address share the one "unknown" window.
    /// </summary>
    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// Zero or less turns the limit off. With 60, the 61st request for a key in the same minute is
    /// refused at once, because nothing is queued.
    /// </summary>
    private static RateLimitPartition<string> Window(string key, int perMinute) =>
        perMinute <= 0
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = perMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            });
}
