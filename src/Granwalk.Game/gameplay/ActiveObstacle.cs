using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;

/// <summary>
/// An obstacle spawner: when the grandmother walks into its trigger volume it releases one obstacle
/// of its kind at the start point, facing the target point, and switches itself off.
/// </summary>
public sealed class ActiveObstacle : Behaviour
{
    private static readonly string[] s_paths = BuildPaths();

    /// <summary>Which obstacle template to release.</summary>
    public ObstacleState state;

    [SerializeField]
    private Transform? _targetPos;

    [SerializeField]
    private Transform? _startPos;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Obstacle.GrandMotherTag))
        {
            return;
        }

        CreateObstacle(other.GameObject);
        GameObject.SetActive(false);
    }

    private static string[] BuildPaths()
    {
        var values = Enum.GetValues<ObstacleState>();
        var paths = new string[values.Length];
        foreach (var value in values)
        {
            paths[(int)value] = "Obstacle/" + value;
        }

        return paths;
    }

    private void CreateObstacle(GameObject entering)
    {
        _ = entering;
        if (!StageBounds.RoomForOneMore(Managers.Game.PoolList, Managers.Game.StageLoads))
        {
            return;
        }

        var index = (int)state;
        var path = index >= 0 && index < s_paths.Length ? s_paths[index] : "Obstacle/" + state;
        var obstacle = Managers.Resource.Instantiate(path);
        if (obstacle is null)
        {
            return;
        }

        var transform = obstacle.Transform;
        if (_startPos is not null)
        {
            transform.Position = _startPos.Position;
        }

        if (_targetPos is not null)
        {
            transform.LookAt(_targetPos.Position);
        }

        Managers.Game.PoolList.Add(obstacle);
    }
}
