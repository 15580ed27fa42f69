/*
 * Reads and parses request bodies under a byte limit, and builds the JSON refusals. ReadAsync
 * returns either a document, which the caller disposes, or an error to send back.
 */
using System.Text.Json;

namespace Voltaru.Leaderboard.Api;

/// <summary>Reads a JSON request body no larger than the limit, whatever the server in front enforces.</summary>
public static class RequestBody
{
    public static async Task<(JsonDocument? json, IResult? error)> ReadAsync(HttpContext context, int maxBytes)
    {
        // A chunked request has no ContentLength; comparing null gives false, so the count in the
        // loop decides.
        if (context.Request.ContentLength > maxBytes)
            return (null, Errors.Of(413, "the body is larger than " + maxBytes + " bytes"));
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            // Checked before writing, so the buffer never holds more than maxBytes.
            if (buffer.Length + read > maxBytes)
                return (null, Errors.Of(413, "the body is larger than " + maxBytes + " bytes"));
            buffer.Write(chunk, 0, read);
        }
        try
        {
            // The document reads from this buffer without copying it, so the buffer must not be
            // changed afterwards.
            return (JsonDocument.Parse(buffer.GetBuffer().AsMemory(0, (int)buffer.Length)), null);
        }
        catch (JsonException ex)
        {
            return (null, Errors.Of(400, "the body is not JSON: " + ex.Message));
        }
    }

    /// <summary>
    /// The Object check comes first because TryGetProperty throws on other kinds.
    /// </summary>
    public static string? Text(JsonElement body, string member) =>
        body.ValueKind == JsonValueKind.Object && body.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}

/// <summary>Every refusal has the same shape: {"error": "…"} with its status.</summary>
public static class Errors
{
    public static IResult Of(int status, string message) => Results.Json(new { error = message }, statusCode: status);
}
