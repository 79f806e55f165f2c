using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Auth.UpdateCheck;

/// <summary>What a test puts in place of the platform and the registered resolver, per service scope.</summary>
public static class NakamaUpdateCheckTestOverrides
{
    public static MobilePlatform? Platform
    {
        get => State.Platform;
        set => State.Platform = value;
    }

    public static IUpdateCheckResolver? Resolver
    {
        get => State.Resolver;
        set => State.Resolver = value;
    }

    public static void Reset()
    {
        State.Platform = null;
        State.Resolver = null;
    }

    static OverrideState State => DevozoVezarServices.Get<OverrideState>();

    sealed class OverrideState
    {
        public MobilePlatform? Platform { get; set; }
        public IUpdateCheckResolver? Resolver { get; set; }
    }
}

/// <summary>The resolver the update check uses: a test's override, else the registered one.</summary>
public static class UpdateCheckResolverProvider
{
    public static IUpdateCheckResolver? Get(Core.Settings.INakamaSettings? settings) =>
        NakamaUpdateCheckTestOverrides.Resolver ?? UpdateCheckResolverRegistry.Resolver;
}
