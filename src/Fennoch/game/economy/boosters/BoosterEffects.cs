using Engine;

namespace Velm.Fennoch;

/// <summary>
/// Recolours every visible mesh of its object while at least one booster holds it, and puts the
/// original colours back when the last one lets go; idle, it stays on the object for the next booster.
/// Colours are per instance, so the renderer keeps its batches.
/// </summary>
public abstract class BoosterTint : Component, IPoolReturn
{
    private readonly List<(MeshRenderer renderer, Color color)> _original = new();
    private int _holds;

    public bool IsHeld => _holds > 0;

    /// <summary>How many boosters hold the object now.</summary>
    public int Holds => _holds;

    public void Hold()
    {
        if (!IsAlive) return;
        if (_holds++ == 0)
        {
            _original.Clear();
            foreach (var renderer in GetComponentsInChildren<MeshRenderer>())
                _original.Add((renderer, renderer.Color));
            OnHeld();
            Apply();
        }
    }

    public void Release()
    {
        if (_holds == 0) return;
        if (--_holds > 0) return;
        Restore();
        OnReleased();
    }

    protected override void OnUpdate()
    {
        if (_holds > 0) Apply();
    }

    protected override void OnDestroyed()
    {
        OnReturnedToPool();
        base.OnDestroyed();
    }

    /// <summary>Every hold ends at once and the original colours come back.</summary>
    public void OnReturnedToPool()
    {
        if (_holds == 0) return;
        _holds = 0;
        Restore();
        OnReleased();
    }

    protected virtual void OnHeld() { }

    protected virtual void OnReleased() { }

    /// <summary>The colour mixed over the object's own now, by its alpha.</summary>
    protected abstract Color Mix();

    /// <summary>The colour a mesh of colour <paramref name="original"/> shows under <paramref name="mix"/>.</summary>
    public static Color Tint(Color original, Color mix) => Color.Lerp(original, mix, mix.A) with { A = original.A };

    private void Apply()
    {
        var mix = Mix();
        foreach (var (renderer, color) in _original)
            if (renderer.IsAlive)
            {
                // A model's parts keep their own colours, so the tint goes over them rather than on its one colour.
                if (renderer.Model != null) renderer.Overlay = mix;
                else renderer.Color = Tint(color, mix);
            }
    }

    private void Restore()
    {
        foreach (var (renderer, color) in _original)
            if (renderer.IsAlive)
            {
                renderer.Color = color;
                renderer.Overlay = Color.Clear;
            }
        _original.Clear();
    }

    /// <summary>The tint of <typeparamref name="T"/> on <paramref name="obj"/>, added when missing.</summary>
    public static T On<T>(SceneObject obj) where T : BoosterTint, new() => obj.GetComponent<T>() ?? obj.AddComponent<T>();
}

/// <summary>The hint's glow: the box brightens towards white and back, once per pulse.</summary>
public sealed class HintGlow : BoosterTint
{
    public float PulseSeconds { get; set; } = 0.9f;
    public float Brightness { get; set; } = 0.55f;

    /// <summary>0 at the start of a pulse, 1 at its middle.</summary>
    public float Level { get; private set; }

    private double _start;

    protected override void OnHeld() => _start = World.Time.UnscaledTime;

    protected override Color Mix()
    {
        var t = (World.Time.UnscaledTime - _start) / Math.Max(PulseSeconds, 1e-3f);
        Level = 0.5f - 0.5f * MathF.Cos((float)(t * 2 * Math.PI));
        return Color.White with { A = Brightness * Level };
    }
}

/// <summary>The freeze's frost: the unit takes an icy tint and stays still while any freeze holds it.</summary>
public sealed class FrostTint : BoosterTint
{
    public Color Frost { get; set; } = Color.Hex("#9FE4FF");
    public float Strength { get; set; } = 0.6f;

    /// <summary>The frozen parts of this object.</summary>
    private readonly List<IFreezable> _frozen = new();

    protected override void OnHeld()
    {
        _frozen.Clear();
        foreach (var freezable in SceneObject.GetComponents<IFreezable>())
        {
            freezable.IsFrozen = true;
            _frozen.Add(freezable);
        }
    }

    protected override void OnReleased()
    {
        foreach (var freezable in _frozen)
            if (freezable is not Component c || c.IsAlive) freezable.IsFrozen = false;
        _frozen.Clear();
    }

    protected override Color Mix() => Frost with { A = Strength };
}
