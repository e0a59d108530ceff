namespace Engine;

/// <summary>
/// Tweens and callbacks laid out on one timeline and played as one tween. Build it before it starts;
/// a tween put in a sequence is played by it (its own delay shifts it on the timeline).
/// A nested tween takes its start values when the playhead first reaches it.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public float At;
        public Tween? Tween;
        public Action? Callback;
        public float Last = -1f;
        public bool CompleteFired;
    }

    private readonly List<Item> _items = new();
    private float _end;
    private float _lastStart;
    // Playhead in seconds; below zero before the first pass of a round, so callbacks at 0 fire.
    private float _pos = -1f;
    private int _lastLoop;

    internal Sequence() : base(Ease.Linear) { }

    public override float Duration => _end;
    public int ItemCount => _items.Count;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        var at = _end;
        Place(new Item { At = at, Tween = tween });
        _lastStart = at;
        _end = MathF.Max(_end, at + tween.Span);
        return this;
    }

    /// <summary>Adds a tween that starts together with the one added last.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        var at = _lastStart;
        Place(new Item { At = at, Tween = tween });
        _end = MathF.Max(_end, at + tween.Span);
        return this;
    }

    /// <summary>Adds a tween at <paramref name="at"/> seconds into the timeline.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        CheckTime(at);
        Adopt(tween);
        Place(new Item { At = at, Tween = tween });
        _lastStart = at;
        _end = MathF.Max(_end, at + tween.Span);
        return this;
    }

    /// <summary>Puts a tween at the start, shifting everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        Adopt(tween);
        var span = tween.Span;
        Shift(span);
        Place(new Item { At = 0, Tween = tween });
        _lastStart = 0;
        _end += span;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds);
        ThrowIfStarted();
        _end += seconds;
        return this;
    }

    /// <summary>Shifts everything later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        CheckTime(seconds);
        ThrowIfStarted();
        Shift(seconds);
        _end += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(_end, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckTime(at);
        ThrowIfStarted();
        Place(new Item { At = at, Callback = callback });
        _end = MathF.Max(_end, at);
        return this;
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfStarted();
        if (ReferenceEquals(tween, this)) throw new InvalidOperationException("A sequence cannot contain itself.");
        if (!tween.IsActive) throw new InvalidOperationException("A killed or completed tween cannot join a sequence.");
        if (tween.Parent != null) throw new InvalidOperationException("The tween is already in a sequence.");
        if (tween.HasStarted) throw new InvalidOperationException("A tween that has started cannot join a sequence.");
        if (tween.Loops < 0) throw new InvalidOperationException("A tween that loops forever cannot join a sequence; loop the sequence instead.");
        if (!ReferenceEquals(tween.Manager, Manager)) throw new InvalidOperationException("The tween belongs to another world.");
        for (var p = this; p != null; p = p.Parent)
            if (ReferenceEquals(p, tween)) throw new InvalidOperationException("A sequence cannot contain itself.");
        tween.Parent = this;
        Manager?.Nested(tween);
    }

    private void ThrowIfStarted()
    {
        if (HasStarted) throw new InvalidOperationException("A sequence cannot change once it has started.");
        if (!IsActive) throw new InvalidOperationException("The sequence was killed.");
    }

    private static void CheckTime(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Times in a sequence are zero or more seconds.");
    }

    // Kept in time order (stable), so one pass settles earlier items before later ones read their start values.
    private void Place(Item item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].At > item.At) i--;
        _items.Insert(i, item);
    }

    private void Shift(float seconds)
    {
        foreach (var it in _items) it.At += seconds;
        _lastStart += seconds;
    }

    private protected override void Apply(int loop, float eased)
    {
        var d = _end;
        var s = Math.Clamp(eased, 0f, 1f) * d;
        if (loop != _lastLoop)
        {
            // Finish the round that just ended, then rewind if the next one starts over.
            bool wasBackwards = LoopType == LoopType.Yoyo && (_lastLoop & 1) == 1;
            Seek(wasBackwards ? 0f : d);
            if (!IsActive) return;
            if (LoopType != LoopType.Yoyo)
            {
                Seek(0f);
                if (!IsActive) return;
                _pos = -1f;
            }
            else if (wasBackwards) _pos = -1f;
            _lastLoop = loop;
        }
        Seek(s);
    }

    private protected override void OnRewind()
    {
        Seek(0f);
        _pos = -1f;
        _lastLoop = 0;
    }

    private void Seek(float s)
    {
        if (s >= _pos)
        {
            for (int i = 0; i < _items.Count; i++)
            {
                var it = _items[i];
                if (it.Callback != null)
                {
                    if (_pos < it.At && it.At <= s) FireGuarded(it.Callback);
                }
                else SeekChild(it, s, true);
                if (!IsActive) return;
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var it = _items[i];
                if (it.Tween != null) SeekChild(it, s, false);
                if (!IsActive) return;
            }
        }
        _pos = s;
    }

    private static void SeekChild(Item it, float s, bool forward)
    {
        var t = it.Tween!;
        if (!t.IsActive) return;
        var local = s - it.At - t.Delay;
        if (!t.HasStarted)
        {
            if (!forward || local < 0f) return;
            if (!t.BeginNested()) return;
        }
        var total = t.Duration * Math.Max(1, t.Loops);
        local = Math.Clamp(local, 0f, total);
        if (local == it.Last) return;
        it.Last = local;
        t.RenderNested(local);
        if (!t.IsActive) return;
        if (local >= total)
        {
            if (!it.CompleteFired) { it.CompleteFired = true; t.FireNestedComplete(); }
        }
        else it.CompleteFired = false;
    }

    private protected override void OnDeactivated()
    {
        foreach (var it in _items) it.Tween?.KillCore(false);
    }

    internal int KillChildren(object target, bool complete)
    {
        int killed = 0;
        foreach (var it in _items)
        {
            var t = it.Tween;
            if (t == null || !t.IsActive) continue;
            if (ReferenceEquals(t.Target, target)) { t.KillCore(complete); killed++; }
            else if (t is Sequence s) killed += s.KillChildren(target, complete);
        }
        return killed;
    }
}
