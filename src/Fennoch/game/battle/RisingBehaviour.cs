/*
 * Lifts its object along world y while the inherited countdown plays, so speed and playing time
 * set the height: 1.5 for 2 seconds gives 3 units.
 */
using System.Numerics;
using Engine;

namespace Velm.Fennoch;

/// <summary>Rises for as long as its countdown plays.</summary>
public class RisingBehaviour : CountdownBehaviour
{
    private float _speed = 1.5f;
    private bool _ignoreTimeScale;

    public float Speed { get => _speed; set => _speed = value; }
    public bool IgnoreTimeScale { get => _ignoreTimeScale; set => _ignoreTimeScale = value; }

    protected override void OnUpdate()
    {
        if (IsPlaying)
        {
            var dt = _ignoreTimeScale ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
            Transform.Position += Vector3.UnitY * (_speed * dt);
        }
        // Runs last, so the move above uses IsPlaying as it stood before the base update.
        base.OnUpdate();
    }
}
