using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;
using Granwalk.Engine.UI;

/// <summary>A box that plays its hit animation each time the bodyguard bumps it.</summary>
public sealed class CoinBox : Behaviour
{
    private Animator? _ani;

    protected override void Start() => _ani = GetComponent<Animator>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.CompareTag(Obstacle.PlayerTag))
        {
            _ani?.SetTrigger("BoxHit");
        }
    }
}
