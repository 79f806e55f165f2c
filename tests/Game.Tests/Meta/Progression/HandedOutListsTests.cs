/*
 * Guards the saved state against changes from outside by checking object identity. The test first
 * walks the save's sections and gathers each collection object it can reach, then calls the public
 * reads of three progression services by reflection and looks for results that are one of those
 * same objects. New methods are picked up without a change here, provided that their return type
 * is a collection and their parameters are primitives or enums.
 */
using System.Collections;
using System.Reflection;
using Bastionfray.Game.Meta.Startup;
using static Bastionfray.Game.Tests.Meta.Progression.ProgressionFixture;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>
/// A list, set or map that a public read of the progression hands out is the caller's own: changing it changes
/// nothing saved. What the save holds reaches a caller outside the meta game only through a view.
/// </summary>
public sealed class HandedOutListsTests : IDisposable
{
    readonly ProgressionFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void No_public_read_of_the_progression_hands_out_a_collection_the_save_holds()
    {
        GameDataManager root = GameDataManager.Instance!;
        HashSet<object> saved = SavedCollections([root.OptionsSetting, root.InventoryData, root.ProgressSave, root.AnalyticsSave, root.RankingSave, root.TutorialSave]);
        // These two checks prove that the walk found something real; if it stopped too early, the
        // set would be empty and the test would pass without testing anything.
        Assert.NotEmpty(root.ProgressSave!.HeroSlotData!);
        Assert.True(saved.Contains(root.ProgressSave.HeroSlotData!), "the walk of the save missed the hero places");

        var read = new List<string>();
        var handedOut = new List<string>();
        foreach (object service in new object[] { Progress, Inventory, Ranking })
        {
            const BindingFlags shown = BindingFlags.Instance | BindingFlags.Public;
            // Property getters are special-name methods, so the first query drops them and the
            // second adds them back, leaving out indexers, which need an argument.
            IEnumerable<MethodInfo> reads = service.GetType().GetMethods(shown).Where(m => !m.IsSpecialName)
                .Concat(service.GetType().GetProperties(shown).Where(p => p.GetIndexParameters().Length == 0).Select(p => p.GetMethod).OfType<MethodInfo>().Where(m => m.IsPublic));
            foreach (MethodInfo method in reads.Where(m => m.DeclaringType == service.GetType() && !m.IsGenericMethodDefinition && Collection(m.ReturnType)))
            {
                // Arguments are made up from the default value or the type's zero value, which
                // only works for simple types; a method with any other parameter is skipped.
                if (!method.GetParameters().All(p => p.ParameterType.IsPrimitive || p.ParameterType.IsEnum)) continue;
                object?[] arguments = [.. method.GetParameters().Select(p => p.HasDefaultValue ? p.DefaultValue : Activator.CreateInstance(p.ParameterType))];
                read.Add(method.Name);
                // The set compares by reference, so a copy with equal contents passes and only the
                // saved object itself is reported.
                if (method.Invoke(service, arguments) is { } result && saved.Contains(result)) handedOut.Add($"{service.GetType().Name}.{method.Name}");
            }
        }
        // Makes sure the filters above still let real reads through, since an empty list of calls
        // would also hand out nothing.
        Assert.Contains(nameof(Progress.GetHeroSavesData), read);
        Assert.True(handedOut.Count == 0, "Reads that hand out what the save holds:\n" + string.Join("\n", handedOut));
    }

    /// <summary>
    /// A string can be enumerated too but cannot be changed, so it is left out, as are value types.
    /// </summary>
    static bool Collection(Type type) =>
        !type.IsValueType && type != typeof(string) && typeof(IEnumerable).IsAssignableFrom(type);

    /// <summary>Every collection object reachable from the sections through their fields.</summary>
    static HashSet<object> SavedCollections(IEnumerable<object?> sections)
    {
        // Comparing by reference keeps two objects that are equal by value apart, so both are
        // visited, and it ends the walk on cycles.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var collections = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var open = new Stack<object>(sections.OfType<object>());
        while (open.TryPop(out object? item))
        {
            Type type = item.GetType();
            if (type.IsPrimitive || type.IsEnum || item is string || !seen.Add(item)) continue;
            // Maps must be tested before plain sequences: enumerated as a sequence, a dictionary
            // gives key-value pairs, which the namespace check below would drop together with the
            // collections in their values.
            if (item is IDictionary map)
            {
                collections.Add(item);
                foreach (DictionaryEntry entry in map)
                {
                    open.Push(entry.Key);
                    if (entry.Value is not null) open.Push(entry.Value);
                }
                continue;
            }
            if (item is IEnumerable items)
            {
                collections.Add(item);
                foreach (object? element in items)
                    if (element is not null) open.Push(element);
                continue;
            }
            // Only the game's own types are opened up field by field; other objects end the walk
            // here.
            if (type.Namespace?.StartsWith("Bastionfray.Game", StringComparison.Ordinal) != true) continue;
            // Private fields of a base class are not returned for the derived type, so each level
            // is asked for its own. Delegates are skipped, as they would lead to their targets,
            // which are not saved data.
            for (Type? level = type; level is not null && level != typeof(object); level = level.BaseType)
                foreach (FieldInfo field in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!typeof(Delegate).IsAssignableFrom(field.FieldType) && field.GetValue(item) is { } value)
                        open.Push(value);
        }
        return collections;
    }
}
