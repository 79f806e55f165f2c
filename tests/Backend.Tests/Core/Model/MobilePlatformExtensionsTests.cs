using Bastionfray.Backend.Core.Model;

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
}
