using System.Reflection;

namespace Bastionfray.Game.Tests.CloudSave;

/// <summary>
/// A stand-in for a wide interface: the members a test names answer as it says, every other call
/// fails loudly, so a test never passes on a member it did not expect to be used.
/// </summary>
public class InterfaceFake<T> : DispatchProxy where T : class
{
    readonly Dictionary<string, Func<object?[], object?>> _members = new(StringComparer.Ordinal);

    public static (T Proxy, InterfaceFake<T> Fake) Create()
    {
        T proxy = DispatchProxy.Create<T, InterfaceFake<T>>();
        return (proxy, (InterfaceFake<T>)(object)proxy);
    }

    /// <summary>Answers calls of <paramref name="name"/> (a method, or "get_X"/"add_X"/"remove_X") with <paramref name="answer"/>.</summary>
    public InterfaceFake<T> On(string name, Func<object?[], object?> answer)
    {
        _members[name] = answer;
        return this;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        if (_members.TryGetValue(targetMethod.Name, out Func<object?[], object?>? answer)) return answer(args ?? []);
        throw new NotSupportedException($"{typeof(T).Name}.{targetMethod.Name} was not expected in this test.");
    }
}
