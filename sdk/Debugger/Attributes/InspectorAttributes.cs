namespace Bastionfray.Sdk.Debugger.Attributes;

// How a settings record's members are shown: the debugger's settings page reads these.

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class CustomLabelAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>A label and its value on one row, the value after <see cref="SeparatorCount"/> spaces.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class CustomLabelAndValueAttribute(string name, int separatorCount) : Attribute
{
    public string Name { get; } = name;
    public int SeparatorCount { get; } = separatorCount;
}

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = true)]
public sealed class ExplanationTextAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class LargeHeaderAttribute(string subHeader, string header) : Attribute
{
    public string SubHeader { get; } = subHeader;
    public string Header { get; } = header;
}

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class SubHeaderAttribute(string header) : Attribute
{
    public string Header { get; } = header;
}

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class WarningMessageAttribute(string message) : Attribute
{
    public string Message { get; } = message;
}

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class SpacerAttribute : Attribute;

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class MediumSpacerAttribute : Attribute;

[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class SeparatorAttribute : Attribute;

/// <summary>Shown, never changed from the page.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class ReadOnlyAttribute : Attribute;
