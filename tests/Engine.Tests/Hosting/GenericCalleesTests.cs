using System.Reflection;
using Bastionfray.Engine.Hosting;

namespace Bastionfray.Engine.Tests.Hosting;

public sealed class GenericCalleesTests
{
    public struct Contact
    {
        public int Id;
    }

    public sealed class Box<T>
    {
        public T? Value;

        public void Put(T value)
        {
            Value = value;
            Helper<T>.Touch(value);
        }

        public void Put(T value, int times)
        {
            var stack = new Stack<T>();
            for (int i = 0; i < times; i++) stack.Push(value);
        }

        public static TOut Map<TOut>(Func<T, TOut> map, T value) => map(value);
    }

    static class Helper<T>
    {
        public static void Touch(T value) => new Queue<T>().Enqueue(value);
    }

    static class Fixture
    {
        public static int Calls()
        {
            var list = new List<Contact> { new() { Id = 1 } };
            IList<Contact> asInterface = list;
            asInterface.Add(default);
            var box = new Box<Contact>();
            box.Put(default);
            box.Put(default, 2);
            new Box<long>().Put(3);
            Contact[] none = Array.Empty<Contact>();
            return Box<string>.Map(s => s.Length, "x") + list.IndexOf(default) + none.Length;
        }

        public static void CallsAgain() => new List<Contact>().Add(default);
    }

    static List<string> Walked(params string[] methods)
    {
        var found = new List<string>();
        using var callees = new GenericCallees((handle, owner) =>
        {
            MethodBase m = owner.Equals(default(RuntimeTypeHandle)) ? MethodBase.GetMethodFromHandle(handle)! : MethodBase.GetMethodFromHandle(handle, owner)!;
            lock (found) found.Add(Describe(m));
            return true;
        });
        foreach (string name in methods)
        {
            MethodInfo method = typeof(Fixture).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;
            callees.Walk(method.Module, method.MetadataToken);
        }
        return found;
    }

    [Fact]
    public void Finds_the_instantiations_a_method_calls_and_theirs_through_the_right_overloads()
    {
        List<string> found = Walked(nameof(Fixture.Calls), nameof(Fixture.CallsAgain));

        Assert.Contains("List<Contact>.Add(Contact)", found);
        Assert.Contains("Box<Contact>.Put(Contact)", found);
        Assert.Contains("Box<Contact>.Put(Contact, Int32)", found);
        Assert.Contains("Box<String>.Map<Int32>(Func<String, Int32>, String)", found);
        Assert.Contains("Array.Empty<Contact>()", found);
        // Followed into the instantiations' own code, each overload into its own body, in our
        // module and in the framework's.
        Assert.Contains("Helper<Contact>.Touch(Contact)", found);
        Assert.Contains("Helper<Int64>.Touch(Int64)", found);
        Assert.Contains("Queue<Contact>.Enqueue(Contact)", found);
        Assert.Contains("Stack<Contact>.Push(Contact)", found);
        Assert.Contains("Func<String, Int32>.Invoke(String)", found);
        Assert.Contains(found, f => f.StartsWith("Array.IndexOf<Contact>(Contact[], Contact, Int32, Int32)", StringComparison.Ordinal));
        // An interface's method has no code of its own; every instantiation is handed over once.
        Assert.DoesNotContain(found, f => f.StartsWith("IList<", StringComparison.Ordinal) || f.StartsWith("ICollection<", StringComparison.Ordinal));
        Assert.Empty(found.GroupBy(f => f).Where(g => g.Count() > 1).Select(g => g.Key));
    }

    [Fact]
    public void Does_not_look_into_an_instantiation_the_callback_turns_down()
    {
        var found = new List<string>();
        using var callees = new GenericCallees((handle, owner) =>
        {
            string name = Describe(owner.Equals(default(RuntimeTypeHandle)) ? MethodBase.GetMethodFromHandle(handle)! : MethodBase.GetMethodFromHandle(handle, owner)!);
            found.Add(name);
            return !name.StartsWith("Box<", StringComparison.Ordinal);
        });
        MethodInfo method = typeof(Fixture).GetMethod(nameof(Fixture.Calls))!;
        callees.Walk(method.Module, method.MetadataToken);

        Assert.Contains("Box<Contact>.Put(Contact)", found);
        Assert.DoesNotContain("Helper<Contact>.Touch(Contact)", found);
        Assert.DoesNotContain("Stack<Contact>.Push(Contact)", found);
    }

    static string Describe(MethodBase m)
    {
        string generic = m.IsGenericMethod ? "<" + string.Join(", ", m.GetGenericArguments().Select(TypeName)) + ">" : "";
        return $"{TypeName(m.DeclaringType!)}.{m.Name}{generic}({string.Join(", ", m.GetParameters().Select(p => TypeName(p.ParameterType)))})";
    }

    static string TypeName(Type t)
    {
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.Name;
        string name = t.Name[..t.Name.IndexOf('`', StringComparison.Ordinal)];
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
    }
}
