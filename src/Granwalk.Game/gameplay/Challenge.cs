using Granwalk.Engine.Scene;

/// <summary>Marks a stage template as a challenge stage.</summary>
public sealed class Challenge : Behaviour
{
}
