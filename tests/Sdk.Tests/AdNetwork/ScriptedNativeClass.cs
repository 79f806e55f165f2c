using Bastionfray.Sdk.AdNetwork;

namespace Bastionfray.Sdk.Tests.AdNetwork;

/// <summary>A native plugin class that records its calls and answers queries from a table.</summary>
public sealed class ScriptedNativeClass : IKeshNativeClass
{
    public List<(string Method, object?[] Args)> Calls { get; } = [];

    public Dictionary<string, object?> Answers { get; } = [];

    /// <summary>The callback the plugin handed to "initialize".</summary>
    public IKeshTrelmCallback? Callback { get; private set; }

    public IEnumerable<string> Methods => Calls.Select(c => c.Method);

    public void CallStatic(string method, params object?[] args)
    {
        Calls.Add((method, args));
        if (method == "initialize") Callback = (IKeshTrelmCallback)args[0]!;
    }

    public T CallStatic<T>(string method, params object?[] args)
    {
        Calls.Add((method, args));
        return Answers.TryGetValue(method, out object? answer) ? (T)answer! : default!;
    }

    public static KeshSdk Sdk(ScriptedNativeClass? native, IKeshSdkSources? sources = null, TimeProvider? clock = null) =>
        new(_ => native, sources, clock ?? TimeProvider.System);
}
