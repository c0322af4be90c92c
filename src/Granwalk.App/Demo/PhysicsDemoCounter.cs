using Granwalk.Engine.Physics;
using Granwalk.Engine.Scene;

namespace Granwalk.App.Demo;

/// <summary>What a demo object counts its entries as.</summary>
internal enum PhysicsDemoRole
{
    Box,
    Sweeper,
    Gate,
}

/// <summary>Counts the collision and trigger entries its object hears into the demo's report.</summary>
internal sealed class PhysicsDemoCounter : Behaviour
{
    public PhysicsDemoReport? Report;
    public PhysicsDemoRole Role;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Report is null)
        {
            return;
        }

        if (Role == PhysicsDemoRole.Sweeper)
        {
            Report.SweeperCollisions++;
        }
        else if (Role == PhysicsDemoRole.Box)
        {
            Report.BoxCollisions++;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Report is not null && Role == PhysicsDemoRole.Gate)
        {
            Report.GateTriggers++;
        }
    }
}
