namespace Ostrel.Server;

/// <summary>A refused request: the HTTP status, the gRPC-style code the client library reads, and the message.</summary>
public sealed class ApiException(int status, int code, string message) : Exception(message)
{
    public int Status { get; } = status;

    public int Code { get; } = code;

    public static ApiException BadRequest(string message) => new(400, 3, message);

    public static ApiException Unauthenticated(string message) => new(401, 16, message);

    public static ApiException NotFound(string message) => new(404, 5, message);

    public static ApiException Conflict(string message) => new(409, 6, message);
}
