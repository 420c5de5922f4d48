using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Mainline.PublisherService;

/// <summary>Reading request bodies within a size limit, all or nothing.</summary>
internal static class Requests
{
    /// <summary>
    /// The whole body, or null after an error answer: larger than <paramref name="maxBytes"/> (413), or
    /// cut short by the client (400). Nothing is ever acted on from a partial body.
    /// </summary>
    public static async Task<byte[]?> ReadBodyAsync(HttpContext http, int maxBytes)
    {
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = maxBytes;
        if (http.Request.ContentLength > maxBytes)
        {
            await Answers.Error(http, StatusCodes.Status413PayloadTooLarge, $"the body is larger than {maxBytes} bytes").ConfigureAwait(false);
            return null;
        }
        using var buffer = new MemoryStream();
        try
        {
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await http.Request.Body.ReadAsync(chunk, http.RequestAborted).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxBytes)
                {
                    await Answers.Error(http, StatusCodes.Status413PayloadTooLarge, $"the body is larger than {maxBytes} bytes").ConfigureAwait(false);
                    return null;
                }
                buffer.Write(chunk, 0, n);
            }
        }
        catch (Exception e) when (e is BadHttpRequestException or IOException or OperationCanceledException)
        {
            if (!http.RequestAborted.IsCancellationRequested)
                await Answers.Error(http, StatusCodes.Status400BadRequest, "the body did not arrive whole").ConfigureAwait(false);
            return null;
        }
        return buffer.ToArray();
    }

    /// <summary>A JSON object body, or null after an error answer.</summary>
    public static async Task<JsonDocument?> ReadJsonAsync(HttpContext http, int maxBytes)
    {
        var body = await ReadBodyAsync(http, maxBytes).ConfigureAwait(false);
        if (body is null) return null;
        try
        {
            var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
            doc.Dispose();
        }
        catch (JsonException) { }
        await Answers.Error(http, StatusCodes.Status400BadRequest, "the body must be a JSON object").ConfigureAwait(false);
        return null;
    }

    /// <summary>A string property of a JSON object, or null when missing or not a string; text that is not valid Unicode is refused.</summary>
    public static string? String(this JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return null;
        try { return v.GetString(); }
        catch (InvalidOperationException) { throw new FormatException($"\"{name}\" is not valid text"); }
    }

    /// <summary>The token of an "Authorization: Bearer …" header, or null.</summary>
    public static string? BearerToken(HttpContext http)
    {
        var values = http.Request.Headers.Authorization;
        if (values.Count != 1) return null;
        string? h = values[0];
        const string prefix = "Bearer ";
        return h is not null && h.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && h.Length > prefix.Length && h.Length < 200 ? h[prefix.Length..].Trim() : null;
    }

    /// <summary>Writes an object as JSON.</summary>
    public static Task Json(HttpContext http, Action<Utf8JsonWriter> write, int status = StatusCodes.Status200OK)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            write(w);
        return Answers.Bytes(http, buffer.ToArray(), "application/json", status: status);
    }
}
