using System.Runtime.CompilerServices;
using Engine;

namespace Velm;

/// <summary>
/// "This world's manager of kind <typeparamref name="T"/>" for a static facade. While the world has none,
/// calls get a do-nothing stand-in, and the search runs again as soon as anything new has been built (or a
/// frame has passed, for a manager switched on), so an early call never pins the stand-in. Each world keeps
/// its own answer; a manager that has been destroyed is looked for again.
/// </summary>
public sealed class SceneService<T> where T : class
{
    private sealed class Slot
    {
        public T? Found;
        public T? Installed;
        public T? StandIn;
        public long Frame = -1;
        public long Stamp = -1;
    }

    private readonly Func<World, T?> _find;
    private readonly Func<T> _standIn;
    private readonly ConditionalWeakTable<World, Slot> _slots = new();
    private T? _outsideWorld;

    public SceneService(Func<World, T?> find, Func<T> standIn)
    {
        _find = find ?? throw new ArgumentNullException(nameof(find));
        _standIn = standIn ?? throw new ArgumentNullException(nameof(standIn));
    }

    public T Current
    {
        get
        {
            if (!World.HasCurrent) return _outsideWorld ??= _standIn();
            var world = World.Current;
            var slot = _slots.GetOrCreateValue(world);
            if (slot.Installed != null) return slot.Installed;
            if (slot.Found is Component { IsAlive: false }) slot.Found = null;
            if (slot.Found != null) return slot.Found;
            if (slot.Frame != world.Time.FrameCount || slot.Stamp != world.BuildStamp)
            {
                slot.Frame = world.Time.FrameCount;
                slot.Stamp = world.BuildStamp;
                slot.Found = _find(world);
                if (slot.Found != null) return slot.Found;
            }
            return slot.StandIn ??= _standIn();
        }
    }

    /// <summary>Makes <paramref name="service"/> the current world's answer, or (null) goes back to searching.</summary>
    public void Install(T? service)
    {
        if (!World.HasCurrent) return;
        var slot = _slots.GetOrCreateValue(World.Current);
        slot.Installed = service;
        slot.Found = null;
        slot.Frame = slot.Stamp = -1;
    }
}
