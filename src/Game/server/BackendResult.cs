/// <summary>
/// Why a back-end operation failed: the server's own code ("UNAUTHENTICATED", "CONFLICT", …) or one of the
/// client's codes below, the HTTP status (0 when no answer arrived) and a message for the log. Never holds a
/// token or a credential.
/// </summary>
public sealed record BackendError(string Code, string Message, int Status = 0)
{
    /// <summary>The server could not be reached, or the answer was cut off.</summary>
    public const string kNETWORK = "NETWORK";
    /// <summary>An answer arrived but not in the agreed shape (not JSON, missing fields, wrong types).</summary>
    public const string kMALFORMED = "MALFORMED";
    /// <summary>The operation needs a signed-in player and there is none.</summary>
    public const string kNOT_SIGNED_IN = "NOT_SIGNED_IN";
    /// <summary>No server address is configured.</summary>
    public const string kNO_SERVER = "NO_SERVER";
    /// <summary>The client refused the request before sending it (bad function name, bad argument).</summary>
    public const string kBAD_REQUEST = "BAD_REQUEST";
    public const string kUNAUTHENTICATED = "UNAUTHENTICATED";

    public override string ToString() => Status > 0 ? $"{Code} ({Status}): {Message}" : $"{Code}: {Message}";
}

/// <summary>The outcome of a back-end operation: a value, or an error. Operations report this rather than throw.</summary>
public sealed class BackendResult<T> where T : class
{
    public T? Value { get; }
    public BackendError? Error { get; }

    private BackendResult(T? value, BackendError? error)
    {
        Value = value;
        Error = error;
    }

    public bool IsSuccess => Error == null;

    public static BackendResult<T> Ok(T value) => new(value, null);

    public static BackendResult<T> Fail(BackendError error) => new(null, error);

    public static BackendResult<T> Fail(string code, string message, int status = 0) => new(null, new BackendError(code, message, status));

    public override string ToString() => IsSuccess ? "ok" : Error!.ToString();
}
