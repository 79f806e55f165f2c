using System.Reflection;
using Bastionfray.Game.Meta.Progression.Inventory;

namespace Bastionfray.Game.Tests.Architecture;

/// <summary>
/// What a save holds is written by the meta game only, and the compiler keeps it so: outside the meta game a
/// record shows no setter, no writable field and no collection it could change. Screens see a record's lists
/// through views that cannot be cast back to the list.
/// </summary>
public sealed class SaveRecordSurfaceTests
{
    static readonly Type[] s_mutableCollections =
    [
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(SortedDictionary<,>), typeof(SortedSet<>),
        typeof(Queue<>), typeof(Stack<>), typeof(LinkedList<>),
        typeof(ICollection<>), typeof(IList<>), typeof(IDictionary<,>), typeof(ISet<>),
        typeof(Span<>), typeof(Memory<>), typeof(ArraySegment<>),
    ];

    /// <summary>A reward batch and its entries, which screens still fill in to show and post: they wait for the
    /// receipt only the meta game makes.</summary>
    static readonly string[] s_batchRecordsKept = ["RewardSet", "StandardReward", "HeroReward", "SpellReward", "LigaRewardInfoData"];

    [Fact]
    public void No_save_record_shows_a_writable_member()
    {
        var records = ScreenRuleCallsTests.SaveRecords().Select(name => typeof(Wallet).Assembly.GetType(name)
            ?? typeof(Bastionfray.Game.Core.Types.HeroType).Assembly.GetType(name)!).ToArray();
        Assert.Contains(typeof(Bastionfray.Game.Core.Progress.HeroSave), records);

        var open = new List<string>();
        foreach (Type record in records.Where(t => !s_batchRecordsKept.Contains(t.Name)))
        {
            const BindingFlags shown = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.DeclaredOnly;
            foreach (FieldInfo field in record.GetFields(shown).Where(f => !f.IsLiteral))
            {
                if (!field.IsInitOnly) open.Add($"{record.Name}.{field.Name}: a public writable field");
                else if (Mutable(field.FieldType)) open.Add($"{record.Name}.{field.Name}: a public {field.FieldType.Name}");
            }
            foreach (PropertyInfo property in record.GetProperties(shown))
            {
                if (property.SetMethod is { IsPublic: true }) open.Add($"{record.Name}.{property.Name}: a public setter");
                if (Mutable(property.PropertyType) || property.PropertyType.IsByRef) open.Add($"{record.Name}.{property.Name}: a public {property.PropertyType.Name}");
            }
            foreach (MethodInfo method in record.GetMethods(shown).Where(m => !m.IsSpecialName))
                if (method.ReturnType.IsByRef || Mutable(method.ReturnType)) open.Add($"{record.Name}.{method.Name}(): returns a {method.ReturnType.Name}");
        }
        Assert.True(open.Count == 0, "Save records a screen could write:\n" + string.Join("\n", open.Order()));
    }

    static bool Mutable(Type type) =>
        type.IsArray
        || (type.IsGenericType && s_mutableCollections.Contains(type.GetGenericTypeDefinition()))
        || type.GetInterfaces().Any(i => i.IsGenericType && s_mutableCollections.Contains(i.GetGenericTypeDefinition()));
}
