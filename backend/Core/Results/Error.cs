namespace Bastionfray.Backend.Core.Results;

/// <summary>
/// What went wrong in a backend operation: a code of the calling feature's own error enumeration
/// (whose 0 member is Success), a message and the exception behind it, if any. Two errors are
/// equal when their codes are.
/// </summary>
public readonly struct Error<TCode> : IEquatable<Error<TCode>> where TCode : struct, Enum
{
    readonly string? _message;

    public Error(TCode code, string? message, Exception? exception = null)
    {
        Code = code;
        _message = message;
        Exception = exception;
    }

    public Error(TCode code, Exception? exception)
        : this(code, exception?.Message, exception)
    {
    }

    public TCode Code { get; }

    public string Message => _message ?? string.Empty;

    public Exception? Exception { get; }

    public bool HasException => Exception is not null;

    public static implicit operator Error<TCode>(TCode code) => new(code, string.Empty);

    public bool Equals(Error<TCode> other) => EqualityComparer<TCode>.Default.Equals(Code, other.Code);

    public override bool Equals(object? obj) => obj is Error<TCode> other && Equals(other);

    public override int GetHashCode() => EqualityComparer<TCode>.Default.GetHashCode(Code);

    public static bool operator ==(Error<TCode> left, Error<TCode> right) => left.Equals(right);

    public static bool operator !=(Error<TCode> left, Error<TCode> right) => !left.Equals(right);

    public override string ToString() => Exception is null
        ? $"{Code}: \"{Message}\""
        : $"{Code}: \"{Message}\" ({Exception.GetType().Name})";
}
