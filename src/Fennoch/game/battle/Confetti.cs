using System.Numerics;
using Engine;

namespace Velm.Fennoch;

/// <summary>Where a confetti template is played and how it is turned (the level-end celebration).</summary>
public class ConfettiData
{
    public int type;
    public Transform? transform;

    public ConfettiData() { }

    public ConfettiData(int type, Transform transform)
    {
        this.type = type;
        this.transform = transform;
    }
}

/// <summary>A confetti burst; it removes itself once its particles have died out.</summary>
public class Confetti : AutoDestructParticle
{
    public ParticleSystem? Particles => GetComponentInChildren<ParticleSystem>();
}

/// <summary>Plays confetti templates by number; the callers pick the numbers.</summary>
public class ConfettiManager : SingletonBehaviour<ConfettiManager>
{
    private readonly List<string> _items = new();

    /// <summary>The confetti templates by number; authored.</summary>
    public List<string> Items => _items;

    /// <summary>A new confetti from template <paramref name="index"/>, or none when there is no such template.</summary>
    public Confetti? Play(int index) => Create(index, null, null);

    public Confetti? Play(int index, Vector3 position) => Create(index, position, null);

    public Confetti? Play(int index, Vector3 position, Quaternion rotation) => Create(index, position, rotation);

    private Confetti? Create(int index, Vector3? position, Quaternion? rotation)
    {
        if (index < 0 || index >= _items.Count) return null;
        var obj = World.Instantiate(_items[index], position ?? Vector3.Zero, rotation ?? Quaternion.Identity);
        return obj.GetComponent<Confetti>() ?? obj.AddComponent<Confetti>();
    }
}
