/// <summary>The obstacle templates a spawner can release; the template path is "Obstacle/" + the name.</summary>
public enum ObstacleState
{
    Car = 0,
    Bus = 1,
    Woman = 2,
    Man = 3,
    Dog = 4,
    Alligator = 5,
    GiantAlligator = 6,
    GiantMan = 7,
    GiantWoman = 8,
    MiniCar = 9,
    GiantDog = 10,
}
