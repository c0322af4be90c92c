namespace Larkmoor;

/// <summary>The label the editor shows for a settings field; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LabelOverride(string label) : Attribute
{
    /// <summary>The label.</summary>
    public string Label { get; } = label;
}

/// <summary>An editor heading shown above a settings field; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class HeaderAttribute(string header) : Attribute
{
    /// <summary>The heading.</summary>
    public string Header { get; } = header;
}
