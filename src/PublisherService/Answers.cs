using System.Text;
using Microsoft.AspNetCore.Http;

namespace Mainline.PublisherService;

/// <summary>Small answers written straight to the response: the hot endpoints allocate next to nothing.</summary>
internal static class Answers
{
    private static readonly byte[] s_ok = "ok"u8.ToArray();

    public static Task Bytes(HttpContext http, byte[] body, string mediaType, string cacheControl = "no-store", int status = StatusCodes.Status200OK)
    {
        var response = http.Response;
        response.StatusCode = status;
        response.Headers.CacheControl = cacheControl;
        response.ContentType = mediaType;
        response.ContentLength = body.Length;
        return body.Length == 0 ? Task.CompletedTask : response.Body.WriteAsync(body, 0, body.Length, http.RequestAborted);
    }

    public static Task Ok(HttpContext http) => Bytes(http, s_ok, "text/plain; charset=utf-8");

    /// <summary>An error with a short reason for the developer reading it; never echoes what was sent.</summary>
    public static Task Error(HttpContext http, int status, string reason) =>
        Bytes(http, Encoding.UTF8.GetBytes(reason), "text/plain; charset=utf-8", status: status);
}
