using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Ringout.Server;

/// <summary>
/// A 200 answer with a JSON body, written by the protocol's generated serializer straight into
/// the response with its length: the same bytes the framework's JSON answer writes, without the
/// per-request service lookups that answer makes (the hot routes answer thousands of times a second).
/// </summary>
internal sealed class JsonAnswer<T>(T value, JsonTypeInfo<T> type) : IResult, IStatusCodeHttpResult
{
    public int? StatusCode => StatusCodes.Status200OK;

    public T Value => value;

    public Task ExecuteAsync(HttpContext context)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
            JsonSerializer.Serialize(writer, value, type);
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = buffer.WrittenCount;
        return response.Body.WriteAsync(buffer.WrittenMemory).AsTask();
    }
}

/// <summary>Makes <see cref="JsonAnswer{T}"/>s with the protocol's serializers.</summary>
internal static class Answer
{
    public static JsonAnswer<T> Json<T>(T value, JsonTypeInfo<T> type) => new(value, type);
}
