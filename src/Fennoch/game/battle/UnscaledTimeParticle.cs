using Engine;

namespace Velm.Fennoch;

/// <summary>Keeps its particle effect going while the game is slowed or paused, on unscaled time.</summary>
public class UnscaledTimeParticle : BaseBehaviour
{
    private ParticleSystem? _particle;

    protected override void OnCreated()
    {
        base.OnCreated();
        _particle = GetComponent<ParticleSystem>() ?? GetComponentInChildren<ParticleSystem>();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_particle == null || World.Time.TimeScale >= 1f) return;
        // The system's own step has already run on the scaled part of this frame; add the rest.
        var missing = World.Time.UnscaledDeltaTime - World.Time.DeltaTime;
        if (missing > 0) _particle.Simulate(missing, true, false);
    }
}
