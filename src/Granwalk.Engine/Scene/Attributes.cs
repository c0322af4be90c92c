namespace Granwalk.Engine.Scene;

/// <summary>Marks a private field as one that templates set by name and copies carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Marks a public field that templates must not set and copies must not carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute;

/// <summary>Adding this component first adds the required one when the object lacks it.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute(Type required) : Attribute
{
    /// <summary>The component type that must be present.</summary>
    public Type Required { get; } = required;
}

/// <summary>At most one component of this type per object.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleComponentAttribute : Attribute;
