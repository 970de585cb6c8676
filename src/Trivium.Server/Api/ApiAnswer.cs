using System.Text.Json;
using System.Text.Json.Serialization;

namespace Trivium.Server.Api;

/// <summary>The answer envelope of every API action.</summary>
public sealed class ApiAnswer
{
    [JsonPropertyName("err")] public string Err { get; init; } = "0";
    [JsonPropertyName("msg")] public string Msg { get; init; } = "";
    [JsonPropertyName("data")] public object Data { get; init; } = "";
    /// <summary>Further top-level fields (access_token, total_score, base_url ...).</summary>
    [JsonExtensionData] public Dictionary<string, object>? Extra { get; set; }

    public static ApiAnswer Ok(object? data = null, string msg = "") => new() { Data = data ?? "", Msg = msg };
    public static ApiAnswer Fail(string msg) => new() { Err = "1", Msg = msg };
    public static ApiAnswer TokenFail(string msg) => new() { Err = "10", Msg = msg };

    public ApiAnswer With(string field, object value)
    {
        (Extra ??= new())[field] = value;
        return this;
    }

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        Encoder = RawTextJsonEncoder.Instance,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };
}

/// <summary>JSON text written into an answer as it is (pre-serialized content).</summary>
[JsonConverter(typeof(RawJsonConverter))]
public sealed class RawJson(byte[] utf8)
{
    public byte[] Utf8 { get; } = utf8;
}

internal sealed class RawJsonConverter : JsonConverter<RawJson>
{
    public override RawJson Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => throw new NotSupportedException();
    public override void Write(Utf8JsonWriter writer, RawJson value, JsonSerializerOptions options) => writer.WriteRawValue(value.Utf8, skipInputValidation: true);
}

/// <summary>
/// A refusal of the request with a message for the player (err "1"). <paramref name="detail"/>, when
/// given, says for the log what exactly was wrong (naming the form field, which the player's message never does).
/// </summary>
public sealed class ApiException(string message, string? detail = null) : Exception(message)
{
    public string? Detail { get; } = detail;
}
