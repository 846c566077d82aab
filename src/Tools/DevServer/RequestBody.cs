using System.IO.Compression;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>Reads a request body, gunzipping it when the request says so, up to a limit.</summary>
internal static class RequestBody
{
    /// <summary>The body's bytes, or null when it is larger than limit (compressed or not) or its compression is broken.</summary>
    public static async Task<byte[]> ReadAsync(HttpRequest request, int limit)
    {
        using var raw = new MemoryStream();
        if (!await CopyBounded(request.Body, raw, limit)) return null;
        raw.Position = 0;
        string encoding = request.Headers.ContentEncoding.ToString();
        if (!encoding.Contains("gzip", StringComparison.OrdinalIgnoreCase)) return raw.ToArray();
        try
        {
            using var gz = new GZipStream(raw, CompressionMode.Decompress);
            using var plain = new MemoryStream();
            return await CopyBounded(gz, plain, limit) ? plain.ToArray() : null;
        }
        catch (InvalidDataException) { return null; }
    }

    private static async Task<bool> CopyBounded(Stream from, Stream to, int limit)
    {
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await from.ReadAsync(buffer)) > 0)
        {
            if (to.Length + n > limit) return false;
            await to.WriteAsync(buffer.AsMemory(0, n));
        }
        return true;
    }
}
