namespace Larkmoor;

/// <summary>The label the editor shows for a settings field; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LabelOverride(string label) : Attribute
{
    /// <summary>The label.</summary>
    public string Label { get; } = label;
}
