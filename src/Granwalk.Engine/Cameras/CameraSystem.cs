using Granwalk.Engine.Scene;

namespace Granwalk.Engine.Cameras;

/// <summary>
/// The loop's cameras: the enabled <see cref="Camera"/>s, the live <see cref="VirtualCamera"/>s and the
/// <see cref="CameraBrain"/>s. Once per frame, after <c>LateUpdate</c>, it moves every live virtual
/// camera (follow, aim, noise), then lets each brain pick, blend and write its camera. Main thread;
/// nothing allocated per frame.
/// </summary>
internal sealed class CameraSystem
{
    private const string MainCameraTag = "MainCamera";

    private readonly List<Camera> _cameras = [];
    private readonly List<VirtualCamera> _virtualCameras = [];
    private readonly List<CameraBrain> _brains = [];
    private long _enableCounter;

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The live virtual cameras, in the order they were enabled.</summary>
    public IReadOnlyList<VirtualCamera> VirtualCameras => _virtualCameras;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public Camera? Main
    {
        get
        {
            foreach (var camera in _cameras)
            {
                if (camera.CompareTag(MainCameraTag))
                {
                    return camera;
                }
            }

            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>Moves the live virtual cameras, then runs every brain.</summary>
    public void LateUpdate(float deltaTime)
    {
        for (var i = 0; i < _virtualCameras.Count; i++)
        {
            _virtualCameras[i].UpdatePose(deltaTime);
        }

        for (var i = 0; i < _brains.Count; i++)
        {
            _brains[i].UpdateBrain(deltaTime, _virtualCameras);
        }
    }

    internal void Add(Camera camera) => AddOnce(_cameras, camera);

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(VirtualCamera virtualCamera)
    {
        virtualCamera.EnableOrder = ++_enableCounter;
        AddOnce(_virtualCameras, virtualCamera);
    }

    internal void Remove(VirtualCamera virtualCamera) => _virtualCameras.Remove(virtualCamera);

    internal void Add(CameraBrain brain) => AddOnce(_brains, brain);

    internal void Remove(CameraBrain brain) => _brains.Remove(brain);

    private static void AddOnce<T>(List<T> list, T item)
        where T : Behaviour
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}
