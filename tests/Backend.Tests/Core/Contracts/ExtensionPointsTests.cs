/*
 * Covers the points where an application plugs its own behaviour into the backend: resolving
 * update prompts, registering resolvers, previewing account conflicts and creating resolver types
 * from names in settings. The constructor puts a recording URL opener into an isolated service
 * scope, so resolvers built without arguments find it there and no browser starts. Disposing the
 * scope ends the isolation after each test.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Tests.Core.Contracts;

public sealed class ExtensionPointsTests : IDisposable
{
    readonly IsolatedServices _services = new();
    readonly RecordingOpener _opener = new();

    public ExtensionPointsTests()
    {
        // Field initializers run before this body, so the isolated scope is already in place and
        // the opener is registered there.
        DevozoVezarServices.Add<IUrlOpener>(_opener);
    }

    public void Dispose() => _services.Dispose();

    /// <summary>
    /// Two separate decisions: the action alone sets the resolution, and the URL alone sets whether
    /// it opens. Force with an empty URL therefore still blocks, and None with a valid URL still
    /// opens it. Plain http, relative paths, file URLs and text with a raw space are not opened.
    /// </summary>
    [Theory]
    [InlineData(UpdateCheckAction.Recommend, "https://store.example/app", UpdateCheckResolution.Proceed, true)]
    [InlineData(UpdateCheckAction.Force, "", UpdateCheckResolution.Block, false)]
    [InlineData(UpdateCheckAction.Force, "https://store.example/app?id=1", UpdateCheckResolution.Block, true)]
    [InlineData(UpdateCheckAction.None, "https://store.example/", UpdateCheckResolution.Proceed, true)]
    [InlineData(UpdateCheckAction.Recommend, "http://store.example/app", UpdateCheckResolution.Proceed, false)]
    [InlineData(UpdateCheckAction.Force, "/relative/page", UpdateCheckResolution.Block, false)]
    [InlineData(UpdateCheckAction.Recommend, "file:///etc/passwd", UpdateCheckResolution.Proceed, false)]
    [InlineData(UpdateCheckAction.Recommend, "https://store.example/a b", UpdateCheckResolution.Proceed, false)]
    [InlineData(UpdateCheckAction.Recommend, "https://store.example/app --flag", UpdateCheckResolution.Proceed, false)]
    public async Task OpenUrlResolver_OpensOnlyAbsoluteHttps_AndBlocksOnlyAForcedUpdate(UpdateCheckAction action, string url,
        UpdateCheckResolution expected, bool opened)
    {
        var response = new UpdateCheckResponse { Action = action, UpdateUrl = url };

        UpdateCheckResolution resolution = await new OpenUrlUpdateCheckResolver().Resolve(response);

        Assert.Equal(expected, resolution);
        // The opener receives the string exactly as given, not a normalized form.
        Assert.Equal(opened ? [url] : [], _opener.Opened);
    }

    [Fact]
    public async Task OpenUrlResolver_Proceeds_WithoutAResponse()
    {
        Assert.Equal(UpdateCheckResolution.Proceed, await new OpenUrlUpdateCheckResolver(_opener).Resolve(null));
        Assert.Empty(_opener.Opened);
    }

    [Fact]
    public void Registry_WarnsOnceNamingBothTypes_WhenADifferentResolverReplacesTheFirst()
    {
        var first = new OpenUrlUpdateCheckResolver();
        var second = new BlockingResolver();

        UpdateCheckResolverRegistry.Register(first);
        // Null leaves the first resolver registered; had it cleared it, the next call would have
        // nothing to replace and no warning would follow.
        UpdateCheckResolverRegistry.Register(null);
        UpdateCheckResolverRegistry.Register(second);
        // Registering the same instance again is silent, so just one warning is expected.
        UpdateCheckResolverRegistry.Register(second);

        Assert.Same(second, UpdateCheckResolverRegistry.Resolver);
        Assert.Equal([(LogVerbosity.Warning, $"[Devozo.Nakama] Replacing previously registered IUpdateCheckResolver '{typeof(OpenUrlUpdateCheckResolver).FullName}' with '{typeof(BlockingResolver).FullName}'.")], _services.Log.Lines);
        // The conflict resolver registry is separate and stays empty.
        Assert.Null(AccountConflictResolverRegistry.Resolver);
    }

    [Fact]
    public async Task PreviewIncoming_FailsWithItsMessage_WhenMadeWithThePublicConstructor()
    {
        var conflict = new AccountConflict(new AccountSide("a", true), new AccountSide("b", false), "Google", "taken");

        // The public constructor supplies no way to load a preview, so the call fails instead of
        // returning an empty one.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => conflict.PreviewIncomingAsync());

        Assert.Equal("PreviewIncomingAsync is not available for this AccountConflict instance: it was constructed without preview capability (e.g. via the public constructor).", e.Message);
    }

    /// <summary>
    /// Both the short and the full name are accepted. Process is a real framework type but is not
    /// in the list, so a settings value can't create it; empty and null names just return false.
    /// </summary>
    [Theory]
    [InlineData("OpenUrlUpdateCheckResolver", true)]
    [InlineData("Bastionfray.Backend.Core.Contracts.OpenUrlUpdateCheckResolver", true)]
    [InlineData("System.Diagnostics.Process", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void ExtensionTypes_MakeOnlyTheCompiledClasses_ThatSettingsName(string? name, bool made)
    {
        Assert.Equal(made, ExtensionTypes.UpdateCheckResolvers.TryCreate(name, out IUpdateCheckResolver? resolver));
        // A failed attempt must not hand out a resolver either; the type test is false for null.
        Assert.Equal(made, resolver is OpenUrlUpdateCheckResolver);
    }

    sealed class BlockingResolver : IUpdateCheckResolver
    {
        public Task<UpdateCheckResolution> Resolve(UpdateCheckResponse? response, CancellationToken cancellationToken = default) =>
            Task.FromResult(UpdateCheckResolution.Block);
    }

    sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }
}
