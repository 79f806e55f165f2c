using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Tests.Transport;

public sealed class NakamaMetadataTests
{
    sealed class ListMetadata : INakamaMetadata
    {
        readonly List<(string, string)> _entries = [];
        public object Object => _entries;
        public void Add(string key, string value) => _entries.Add((key, value));
        public IEnumerable<(string Key, string Value)> Entries => _entries;
    }

    [Fact]
    public void AsGrpcMetadata_ReturnsTheWrappedObject_ForGrpcHeaders()
    {
        var headers = new GrpcNakamaMetadata();

        var grpc = headers.AsGrpcMetadata();
        headers.Add("version", "1.2");

        Assert.Same(headers.Inner, grpc);
        Assert.Same(headers.Inner, headers.Object);
        Assert.Equal([("version", "1.2")], grpc.Select(e => (e.Key, e.Value)));
    }

    [Fact]
    public void AsGrpcMetadata_CopiesOtherHeadersInOrder_KeepingRepeatedKeys()
    {
        var headers = new ListMetadata();
        headers.Add("x-tag", "one");
        headers.Add("platform", "android");
        headers.Add("x-tag", "two");

        var grpc = headers.AsGrpcMetadata();

        Assert.Equal([("x-tag", "one"), ("platform", "android"), ("x-tag", "two")], grpc.Select(e => (e.Key, e.Value)));
        Assert.Throws<ArgumentNullException>(() => NakamaMetadataExtensions.AsGrpcMetadata(null!));
    }

    [Theory]
    [InlineData("defaultkey", "Basic ZGVmYXVsdGtleTo=")]
    [InlineData(null, "Basic Og==")]
    [InlineData("ключ", "Basic 0LrQu9GO0Yc6")]
    public void GenerateBasicAuth_EncodesTheKeyAndAColon(string? key, string expected) =>
        Assert.Equal(expected, CallHeaders.GenerateBasicAuth(key));
}
