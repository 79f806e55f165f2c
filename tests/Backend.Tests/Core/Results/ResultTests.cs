using Bastionfray.Backend.Core.Results;

namespace Bastionfray.Backend.Tests.Core.Results;

public sealed class ResultTests
{
    public enum Code { Success = 0, NotReady = 1, Cancelled = 2, RequestFailed = 3 }

    [Fact]
    public void Error_ReadsEmptyAndFormatsAsSuccess_WhenDefault()
    {
        Error<Code> error = default;

        Assert.Equal(string.Empty, error.Message);
        Assert.False(error.HasException);
        Assert.Equal("Success: \"\"", error.ToString());
    }

    [Fact]
    public void Error_KeepsTheExceptionWithAnEmptyMessage_WhenTheExceptionHasNone()
    {
        var error = new Error<Code>(Code.RequestFailed, new MessagelessException());

        Assert.Equal(string.Empty, error.Message);
        Assert.True(error.HasException);
    }

    [Theory]
    [InlineData(Code.RequestFailed, "timeout", true, "RequestFailed: \"timeout\" (TimeoutException)")]
    [InlineData(Code.NotReady, null, false, "NotReady: \"\"")]
    [InlineData(Code.Cancelled, "stopped", false, "Cancelled: \"stopped\"")]
    public void Error_FormatsCodeMessageAndExceptionType(Code code, string? message, bool withException, string expected)
    {
        var error = new Error<Code>(code, message, withException ? new TimeoutException("x") : null);

        Assert.Equal(expected, error.ToString());
    }

    [Fact]
    public void Error_EqualsAnotherOfTheSameCode_WhateverTheMessageOrException()
    {
        var a = new Error<Code>(Code.NotReady, "one", new InvalidOperationException());
        var b = new Error<Code>(Code.NotReady, "two");

        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, new Error<Code>(Code.Cancelled, "one"));
        Assert.False(a.Equals((object)new Error<DayOfWeek>(DayOfWeek.Monday, "one")));
    }

    [Fact]
    public void Result_ConvertsCodesAndErrorsToFailures_AndSuccessCarriesCodeZero()
    {
        Result<Code> fromCode = Code.NotReady;
        Result<Code> fromError = new Error<Code>(Code.RequestFailed, "down");
        Result<Code> success = Result<Code>.Success();

        Assert.True(fromCode.IsFailure);
        Assert.Equal(Code.RequestFailed, fromError.Error.Code);
        Assert.Equal(Code.Success, success.Error.Code);
        Assert.Equal("Success", success.ToString());
        Assert.Equal("Failure(RequestFailed: \"down\")", fromError.ToString());
        Assert.NotEqual(success, Result<Code>.Failure(default));
        Assert.Equal(fromCode, Result<Code>.Failure(new Error<Code>(Code.NotReady, "other")));
    }

    [Fact]
    public void ResultOfValue_FormatsItsValue_AndANullValueIsStillASuccess()
    {
        Result<int, Code> answer = 42;
        Result<string?, Code> nothing = Result<string?, Code>.Success(null);

        Assert.Equal("Success(42)", answer.ToString());
        Assert.True(nothing.IsSuccess);
        Assert.Equal("Success(null)", nothing.ToString());
    }

    [Fact]
    public void ResultOfValue_HandsOutThePartialValue_WhenAFailureCarriesOne()
    {
        var failed = Result<string, Code>.Failure(Code.RequestFailed, "partial");

        Assert.False(failed.TryGetValue(out string value));
        Assert.Equal("partial", value);
        Assert.Equal("partial", failed.Value);
        Assert.Equal("Failure(RequestFailed: \"\")", failed.ToString());
    }

    [Fact]
    public void ResultOfValue_ComparesSuccessErrorAndValue()
    {
        Result<int, Code> a = 1;

        Assert.Equal(a, (Result<int, Code>)1);
        Assert.NotEqual(a, (Result<int, Code>)2);
        Assert.NotEqual((Result<int, Code>)0, Result<int, Code>.Failure(default));
        Assert.Equal((Result<int, Code>)Code.NotReady, Result<int, Code>.Failure(new Error<Code>(Code.NotReady, "x")));
    }

    sealed class MessagelessException : Exception
    {
        public override string Message => null!;
    }
}
