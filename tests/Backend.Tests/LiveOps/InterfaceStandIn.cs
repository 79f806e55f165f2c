using System.Reflection;

namespace Bastionfray.Backend.Tests.LiveOps;

/// <summary>A stand-in for a wide interface: only the members a test names answer; the rest throw, so a test sees what it did not expect.</summary>
public class InterfaceStandIn<T> : DispatchProxy where T : class
{
    readonly Dictionary<string, Func<MethodInfo, object?[], object?>> _members = new(StringComparer.Ordinal);

    public static T Create(params (string Member, Func<MethodInfo, object?[], object?> Answer)[] members)
    {
        T proxy = Create<T, InterfaceStandIn<T>>();
        var standIn = (InterfaceStandIn<T>)(object)proxy;
        foreach ((string member, Func<MethodInfo, object?[], object?> answer) in members) standIn._members[member] = answer;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        if (_members.TryGetValue(targetMethod.Name, out var answer)) return answer(targetMethod, args ?? []);
        if (targetMethod.Name.StartsWith("add_", StringComparison.Ordinal) || targetMethod.Name.StartsWith("remove_", StringComparison.Ordinal)) return null;
        throw new NotSupportedException(typeof(T).Name + "." + targetMethod.Name + " is not part of this test.");
    }
}
