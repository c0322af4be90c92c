using System.Numerics;
using Granwalk.Engine.Scene;
using Granwalk.Engine.Tweening;

/// <summary>A stacked, pooled screen; every popup template carries <see cref="Poolable"/>.</summary>
[RequireComponent(typeof(Poolable))]
public class UI_Popup : UI_Base
{
    private const float PopInSeconds = 0.3f;

    /// <summary>Gives the popup's canvas the next drawing order; the UI service runs it on every showing.</summary>
    public override void Init() => Managers.UI.SetCanvas(GameObject, true);

    /// <summary>The button Enter, Space or a gamepad's south button presses; null when there is none.</summary>
    public virtual Granwalk.Engine.UI.Button? MainButton => null;

    /// <summary>Closes this popup when it is on top of the stack.</summary>
    public virtual void ClosePopupUI() => Managers.UI.ClosePopupUI(this);

    /// <summary>Pops a child in: scale from zero to one in 0.3 s with an overshoot.</summary>
    public void DoScale(Transform node)
    {
        node.LocalScale = Vector3.Zero;
        node.TweenScale(Vector3.One, PopInSeconds).SetEase(Ease.OutBack);
    }
}
