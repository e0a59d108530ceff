using Engine;

namespace Velm.Fennoch;

/// <summary>
/// Recolours every visible mesh of its object while at least one booster holds it, and puts the
/// original colours back when the last one lets go; idle, it stays on the object for the next booster.
/// Colours are per instance, so the renderer keeps its batches.
/// </summary>
public abstract class BoosterTint : Component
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
        if (_holds > 0)
        {
            _holds = 0;
            Restore();
            OnReleased();
        }
        base.OnDestroyed();
    }

    protected virtual void OnHeld() { }

    protected virtual void OnReleased() { }

    /// <summary>The colour a mesh shows now, given its own colour.</summary>
    protected abstract Color Tint(Color original);

    private void Apply()
    {
        foreach (var (renderer, color) in _original)
            if (renderer.IsAlive) renderer.Color = Tint(color);
    }

    private void Restore()
    {
        foreach (var (renderer, color) in _original)
            if (renderer.IsAlive) renderer.Color = color;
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

    protected override Color Tint(Color original)
    {
        var t = (World.Time.UnscaledTime - _start) / Math.Max(PulseSeconds, 1e-3f);
        Level = 0.5f - 0.5f * MathF.Cos((float)(t * 2 * Math.PI));
        var lit = Color.Lerp(original, Color.White, Brightness * Level);
        return lit with { A = original.A };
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

    protected override Color Tint(Color original) => Color.Lerp(original, Frost, Strength) with { A = original.A };
}
