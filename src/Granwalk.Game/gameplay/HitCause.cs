using Granwalk.Engine.Scene;

/// <summary>
/// What struck the grandmother, as the game-over popup names and pictures it: the obstacle's kind
/// (giants count as their kind), or the roadside for scenery.
/// </summary>
public readonly record struct HitCause(string Kind)
{
    /// <summary>The cause of a strike by <paramref name="struck"/> (the body that hit her).</summary>
    public static HitCause Of(GameObject struck)
    {
        var kind = struck.GetComponent<Obstacle>() switch
        {
            Car when struck.Name.StartsWith("Bus", StringComparison.Ordinal) => "bus",
            Car when struck.Name.StartsWith("MiniCar", StringComparison.Ordinal) => "minicar",
            Car => "car",
            Human => "passer",
            Dog => "dog",
            Alligator => "alligator",
            _ => "scenery",
        };
        return new HitCause(kind);
    }

    /// <summary>The kind's entry in the text table.</summary>
    public string TextKey => "kind." + Kind;

    /// <summary>The kind's badge under "Sprites/UI".</summary>
    public string SpritePath => Kind switch
    {
        "bus" => "Sprites/UI/HitBus",
        "minicar" => "Sprites/UI/HitMiniCar",
        "passer" => "Sprites/UI/HitPasser",
        "dog" => "Sprites/UI/HitDog",
        "alligator" => "Sprites/UI/HitAlligator",
        "car" => "Sprites/UI/HitCar",
        _ => "Sprites/UI/HitScenery",
    };
}
