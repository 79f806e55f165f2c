/*
 * Success-or-failure values that let a backend operation return its error instead of throwing it.
 * Both structs are immutable and are built through Success, Failure or the implicit conversions,
 * so a method can simply return a value, an error code or a full Error. Callers test IsSuccess
 * first, because neither Error nor Value throws when read in the other state.
 */
namespace Bastionfray.Backend.Core.Results;

/// <summary>The outcome of a backend operation that gives no value: a success, or a failure with its error.</summary>
public readonly struct Result<TError> : IEquatable<Result<TError>> where TError : struct, Enum
{
    /// <summary>
    /// Private, so callers go through the factories; default(Result&lt;TError&gt;) still bypasses
    /// it and reads as a failure with the zero code.
    /// </summary>
    Result(bool isSuccess, Error<TError> error)
    {
        IsSuccess = isSuccess;
        Error = error;
    }

    public bool IsSuccess { get; }

    public bool IsFailure => !IsSuccess;

    /// <summary>
    /// On success this is the default Error: zero code, empty message, no exception.
    /// </summary>
    public Error<TError> Error { get; }

    public static Result<TError> Success() => new(true, default);

    public static Result<TError> Failure(Error<TError> error) => new(false, error);

    public static implicit operator Result<TError>(TError code) => Failure(code);

    public static implicit operator Result<TError>(Error<TError> error) => Failure(error);

    /// <summary>
    /// Error compares by code alone, so two failures with the same code but different messages are
    /// equal.
    /// </summary>
    public bool Equals(Result<TError> other) => IsSuccess == other.IsSuccess && Error.Equals(other.Error);

    public override bool Equals(object? obj) => obj is Result<TError> other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(IsSuccess, Error);

    public static bool operator ==(Result<TError> left, Result<TError> right) => left.Equals(right);

    public static bool operator !=(Result<TError> left, Result<TError> right) => !left.Equals(right);

    public override string ToString() => IsSuccess ? "Success" : $"Failure({Error})";
}

/// <summary>
/// The outcome of a backend operation that gives a value: a success with it, or a failure with its
/// error (and, where a feature wants, a partial value). <see cref="Value"/> is handed out as stored either way.
/// </summary>
public readonly struct Result<TValue, TError> : IEquatable<Result<TValue, TError>> where TError : struct, Enum
{
    readonly TValue _value;

    Result(bool isSuccess, TValue value, Error<TError> error)
    {
        IsSuccess = isSuccess;
        _value = value;
        Error = error;
    }

    public bool IsSuccess { get; }

    public bool IsFailure => !IsSuccess;

    public Error<TError> Error { get; }

    public TValue Value => _value;

    public static Result<TValue, TError> Success(TValue value) => new(true, value, default);

    /// <summary>
    /// Without a partial value, a failure stores TValue's default, which is null for reference
    /// types, despite the non-nullable signature.
    /// </summary>
    public static Result<TValue, TError> Failure(Error<TError> error, TValue value = default!) => new(false, value, error);

    public bool TryGetValue(out TValue value)
    {
        // Assigned on failure too, so a false return can still hand out a partial value.
        value = _value;
        return IsSuccess;
    }

    /// <summary>
    /// C# ignores user-defined conversions from interface types, so when TValue is an interface
    /// such as IReadOnlyList, call Success(value) explicitly.
    /// </summary>
    public static implicit operator Result<TValue, TError>(TValue value) => Success(value);

    public static implicit operator Result<TValue, TError>(TError code) => Failure(code);

    public static implicit operator Result<TValue, TError>(Error<TError> error) => Failure(error);

    /// <summary>
    /// The stored value counts even between failures: the same code with different partial values
    /// is unequal.
    /// </summary>
    public bool Equals(Result<TValue, TError> other) =>
        IsSuccess == other.IsSuccess && Error.Equals(other.Error) && EqualityComparer<TValue>.Default.Equals(_value, other._value);

    public override bool Equals(object? obj) => obj is Result<TValue, TError> other && Equals(other);

    /// <summary>
    /// Combines the same three parts that Equals compares, so equal results hash alike; change both
    /// together.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(IsSuccess, Error, _value);

    public static bool operator ==(Result<TValue, TError> left, Result<TValue, TError> right) => left.Equals(right);

    public static bool operator !=(Result<TValue, TError> left, Result<TValue, TError> right) => !left.Equals(right);

    public override string ToString() => IsSuccess ? $"Success({_value?.ToString() ?? "null"})" : $"Failure({Error})";
}
