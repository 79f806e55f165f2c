namespace Bastionfray.Sdk.AdNetwork;

/// <summary>One class of the ad network's native library, called by static method name.</summary>
public interface IKeshNativeClass
{
    void CallStatic(string method, params object?[] args);

    T CallStatic<T>(string method, params object?[] args);
}

/// <summary>The callback interface the native library reports its events through, one JSON text each.</summary>
public interface IKeshTrelmCallback
{
    void OnEvent(string propsStr);
}

/// <summary>Finds the native library's classes. The desktop has no native ad network: nothing is found,
/// and the plugin then skips every call.</summary>
public static class KeshNativeLibrary
{
    public static IKeshNativeClass? FindClass(string className) => null;
}
