namespace Larkmoor;

/// <summary>An editor heading shown above a settings field; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class HeaderAttribute(string header) : Attribute
{
    /// <summary>The heading.</summary>
    public string Header { get; } = header;
}
