/*
 * Defines the JSON shapes both ends of the HTTP API exchange, with the serializer options and
 * conversions they need. WriteSnapshot and ReadSnapshot are a recursive pair and must agree on the
 * property names; ReadSnapshot passes each node's value through Leaf, which admits only the types
 * the tree holds. HttpStatus turns a service error code into a response status.
 */
using System.Text.Json;

namespace Gancho.Platform.Services;

// The JSON bodies of the companion server's HTTP API, shared by the server and its client. Those that carry a
// password, token or code print only their name, so none can reach a log by accident.
public sealed record CredentialsBody(string? email, string? password)
{
    /// <summary>
    /// A record's generated ToString would list every property with its value, hence the override
    /// here and in the other bodies with secrets.
    /// </summary>
    public override string ToString() => "CredentialsBody";
}
public sealed record SessionBody(string userId, string email, string displayName, string accessToken, string refreshToken)
{
    public override string ToString() => "SessionBody";
}
public sealed record RefreshBody(string? refreshToken)
{
    public override string ToString() => "RefreshBody";
}
public sealed record ProfileBody(string? displayName);
public sealed record AccountBody(string userId, string email, string displayName);
public sealed record CodeBody(string? code)
{
    public override string ToString() => "CodeBody";
}
/// <summary>
/// Kept as a raw JsonElement so that Leaf can still tell text from number; a body without the
/// property leaves it Undefined, which Leaf reads as null.
/// </summary>
public sealed record ValueBody(JsonElement value);
public sealed record PlayerNameBody(string? name);
public sealed record PlayerRegistrationBody(string playerId, string secret)
{
    public override string ToString() => "PlayerRegistrationBody";
}
public sealed record PlayerAuthBody(string? playerId, string? secret)
{
    public override string ToString() => "PlayerAuthBody";
}
public sealed record PlayerSessionBody(string playerId, string name, string token)
{
    public override string ToString() => "PlayerSessionBody";
}
public sealed record ProgressBody(double percent);
public sealed record AchievementBody(string id, double percent, bool unlocked);
public sealed record ErrorBody(int code, string message);
public sealed record HealthBody(string service, int version);

public static class Wire
{
    public const string Service = "gancho";
    public const int Version = 1;
    public const long MaxBodyBytes = 16 * 1024;

    /// <summary>
    /// Web defaults write camelCase names and match them in any case when reading. PlayerIdentity
    /// stores its file with these options too, so a change here also affects saved registrations.
    /// </summary>
    public static readonly JsonSerializerOptions json = new(JsonSerializerDefaults.Web);

    /// A snapshot as {"key":..,"value":text|integer|null,"children":[..]}.
    public static void WriteSnapshot(Utf8JsonWriter w, DataSnapshot s)
    {
        w.WriteStartObject();
        w.WriteString("key", s.key);
        // Matches the exact boxed type: a long 5 is written as 5, but a boxed int 5 would fall to
        // the default and become null.
        switch (s.leaf)
        {
            case string t: w.WriteString("value", t); break;
            case long n: w.WriteNumber("value", n); break;
            default: w.WriteNull("value"); break;
        }
        w.WriteStartArray("children");
        foreach (var c in s.children) WriteSnapshot(w, c);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    public static DataSnapshot ReadSnapshot(JsonElement e, int depth = 0)
    {
        // The root is depth 0 and a node at depth 33 is refused, which bounds the recursion on
        // nested input.
        if (depth > 32 || e.ValueKind != JsonValueKind.Object) throw new JsonException("not a snapshot");
        string key = e.GetProperty("key").GetString() ?? "";
        // An absent value reads like an explicit null, while 2.5 or true makes Leaf throw
        // ServiceException.
        object? leaf = e.TryGetProperty("value", out var v) ? Leaf(v) : null;
        var children = e.TryGetProperty("children", out var cs) && cs.ValueKind == JsonValueKind.Array
            ? cs.EnumerateArray().Select(c => ReadSnapshot(c, depth + 1)).ToList()
            : null;
        return new DataSnapshot(key, leaf, children);
    }

    /// A value as the tree stores it: a text, a whole number, or nothing.
    public static object? Leaf(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Number when v.TryGetInt64(out long n) => n,
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => throw new ServiceException(ServiceErrorCode.InvalidValue, "A value is a text or a whole number"),
    };

    /// <summary>
    /// Several codes share a status: WrongPassword (12) and InvalidEmail (11) both give 400, so
    /// only the numeric code tells them apart.
    /// </summary>
    public static int HttpStatus(int code) => code switch
    {
        ServiceErrorCode.EmailAlreadyInUse => 409,
        ServiceErrorCode.NotSignedIn or ServiceErrorCode.PlayerNotAuthenticated or ServiceErrorCode.InvalidCredential => 401,
        ServiceErrorCode.PermissionDenied => 403,
        ServiceErrorCode.TooManyRequests => 429,
        ServiceErrorCode.None => 500,
        _ => 400,
    };
}
