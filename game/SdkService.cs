namespace Bastionfray.Game;

/// <summary>
/// One service of the maker's SDK as a component declares it (<c>[Needs] ServiceRef&lt;SdkService&lt;T&gt;&gt;</c>):
/// the composition root says where it is found, and every read asks again, as the SDK registers its
/// services while the login runs and may replace them.
/// </summary>
public sealed class SdkService<T>(Func<T?> find, Func<T> get) where T : class
{
    /// <summary>The service the SDK holds now, or null; never makes one.</summary>
    public T? Value => find();

    /// <summary>The SDK's own get: makes a registered service on first use, fails when none is registered.</summary>
    public T Get() => get();
}
