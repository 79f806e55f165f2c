/*
 * Lays out a settings object as debugger rows by reflecting over its public instance properties.
 * Attributes on a property add headers, spacers and notes around its row and choose its label,
 * while its type and writability decide between a switch and plain text. Switches write straight
 * into the object that was passed in.
 */
using System.Globalization;
using System.Reflection;
using Bastionfray.Sdk.Core;
using Bastionfray.Sdk.Debugger.Attributes;

namespace Bastionfray.Sdk.Debugger;

/// <summary>The SDK's settings of this run, laid out by the attributes on their members: switches can be flipped, the rest is shown.</summary>
public sealed class SettingsDebuggerScreen : CustomDebugger
{
    /// <summary>
    /// Setting up again at each showing picks up the current settings object and its present
    /// values.
    /// </summary>
    public override bool ReSetupScreenOnShown => true;

    public override string GetTitle() => "SDK Settings";

    public override int GetOrderIndex() => 1;

    public override void SetupScreen(Screen screen) => Lay(screen, DevozoSdk.Current.Settings);

    /// <summary>One row or more per public property of <paramref name="settings"/>, in declaration order.</summary>
    public static void Lay(Screen screen, object settings)
    {
        // GetProperties promises no order, so the metadata token is used to follow the
        // declarations.
        foreach (PropertyInfo property in settings.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public).OrderBy(p => p.MetadataToken))
        {
            if (property.GetCustomAttribute<LargeHeaderAttribute>() is { } large)
            {
                screen.Label(large.Header);
                screen.Label(large.SubHeader);
            }
            if (property.GetCustomAttribute<SubHeaderAttribute>() is { } sub) screen.Label(sub.Header);
            if (property.GetCustomAttribute<SpacerAttribute>() is not null || property.GetCustomAttribute<MediumSpacerAttribute>() is not null) screen.Label("");
            if (property.GetCustomAttribute<SeparatorAttribute>() is not null) screen.Label("——————");
            string name = property.GetCustomAttribute<CustomLabelAttribute>()?.Name
                          ?? property.GetCustomAttribute<CustomLabelAndValueAttribute>()?.Name ?? property.Name;
            // A bool that is marked read-only or has no setter is shown as text.
            bool readOnly = property.GetCustomAttribute<ReadOnlyAttribute>() is not null || !property.CanWrite;
            // Only the last of the three forms below and the switch read the property again on
            // refresh. The joined form is fixed text: the name "Id", a separator count of 3 and
            // the value 7 give "Id", three spaces and "7" as the row's key.
            if (property.PropertyType == typeof(bool) && !readOnly)
                screen.Toggle(name, (bool)property.GetValue(settings)!, v => property.SetValue(settings, v), () => (bool)property.GetValue(settings)!);
            else if (property.GetCustomAttribute<CustomLabelAndValueAttribute>() is { } pair)
                screen.Label(name + new string(' ', Math.Max(0, pair.SeparatorCount)) + Text(property.GetValue(settings)));
            else screen.Label(name, () => Text(property.GetValue(settings)));
            foreach (ExplanationTextAttribute text in property.GetCustomAttributes<ExplanationTextAttribute>()) screen.Label(text.Text);
            if (property.GetCustomAttribute<WarningMessageAttribute>() is { } warning) screen.Label("⚠ " + warning.Message);
        }
    }

    /// <summary>
    /// The invariant culture keeps numbers alike on every device, so 1.5 is never shown with a
    /// comma.
    /// </summary>
    static string Text(object? value) => value switch
    {
        null => "—",
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
