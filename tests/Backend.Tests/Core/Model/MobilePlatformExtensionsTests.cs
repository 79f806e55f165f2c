using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;

namespace Bastionfray.Backend.Tests.Core.Model;

public sealed class MobilePlatformExtensionsTests
{
    [Theory]
    [InlineData(MobilePlatform.Android, RuntimePlatform.Android)]
    [InlineData(MobilePlatform.Ios, RuntimePlatform.IPhonePlayer)]
    public void Platforms_MapBothWays(MobilePlatform mobile, RuntimePlatform runtime)
    {
        Assert.Equal(runtime, mobile.ToRuntimePlatform());
        Assert.Equal(mobile, MobilePlatformExtensions.FromRuntimePlatform(runtime));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    [InlineData(RuntimePlatform.Unknown)]
    public void FromRuntimePlatform_Fails_OnADesktopInsteadOfGuessing(RuntimePlatform platform) =>
        Assert.Equal("runtimePlatform", Assert.Throws<ArgumentOutOfRangeException>(() => MobilePlatformExtensions.FromRuntimePlatform(platform)).ParamName);

    [Fact]
    public void ToRuntimePlatform_Fails_ForAnUnknownNumber() =>
        Assert.Equal("mobilePlatform", Assert.Throws<ArgumentOutOfRangeException>(() => ((MobilePlatform)7).ToRuntimePlatform()).ParamName);

    sealed class Store(MobilePlatform? platform) : IStorePlatform
    {
        public MobilePlatform? StorePlatform => platform;
    }

    /// <summary>-1: no store platform given; another negative or large number: one the model does not know.</summary>
    [Theory]
    [InlineData(0, RuntimePlatform.Android)]
    [InlineData(1, RuntimePlatform.IPhonePlayer)]
    [InlineData(-1, null)]
    [InlineData(7, null)]
    public void OfStoreBuild_IsThePhoneTheBuildStandsInFor_ElseThisProcesssOwn(int store, RuntimePlatform? expected)
    {
        IStorePlatform? given = store == -1 ? null : new Store((MobilePlatform)store);

        Assert.Equal(expected ?? RuntimePlatforms.Current, RuntimePlatforms.OfStoreBuild(given));
        Assert.Equal(RuntimePlatforms.Current, RuntimePlatforms.OfStoreBuild(new Store(null)));
    }
}
