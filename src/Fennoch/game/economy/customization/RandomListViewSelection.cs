namespace Velm.Fennoch;

/// <summary>
/// The roulette of a random draw: a highlight hops between the candidates, each hop waiting longer than the
/// one before, and the last step lands on the winner chosen before the roulette started.
/// </summary>
public sealed class RandomListViewSelection
{
    /// <summary>How far the roulette runs; its time-driven interval reaches this after five seconds.</summary>
    public const float MAX = 100;
    /// <summary>Interval gained per second.</summary>
    public const float SPEED = 20;

    private int _lastSelectedItem;
    private bool _isStarted;
    private List<int> _items = new();
    private float _max;
    private float _result;
    private float _interval;
    private int _selectedItem = -1;

    /// <summary>The roulette stopped: the previous highlight and the winner.</summary>
    public event Action<int, int>? Selected;
    /// <summary>The highlight hopped: the previous highlight and the new one.</summary>
    public event Action<int, int>? Changed;

    public bool IsStarted => _isStarted;
    public int SelectedItem => _selectedItem;
    public int Winner => _lastSelectedItem;

    public void Start(List<int> items, int lastSelectedItem)
    {
        ArgumentNullException.ThrowIfNull(items);
        _items = items;
        _lastSelectedItem = lastSelectedItem;
        _isStarted = true;
        _max = MAX;
        _result = 0;
        _interval = 0;
        _selectedItem = -1;
    }

    /// <summary>Stops without raising anything.</summary>
    public void Stop() => _isStarted = false;

    /// <summary>One frame of the roulette, <paramref name="deltaTime"/> seconds long.</summary>
    public void Update(float deltaTime)
    {
        if (!_isStarted) return;
        _interval = MathF.Min(_max, _interval + deltaTime * SPEED);
        if (_interval < _result) return;
        _result += _max - _max * MathF.Cos(MathF.Min(1, _interval / _max) * MathF.PI / 2);
        if (_result >= _max)
        {
            _isStarted = false;
            Selected?.Invoke(_selectedItem, _lastSelectedItem);
            return;
        }
        var previous = _selectedItem;
        _selectedItem = PickOther(previous);
        Changed?.Invoke(previous, _selectedItem);
    }

    // A candidate other than the current highlight (the only one when there is no other).
    private int PickOther(int current)
    {
        int others = 0;
        foreach (var item in _items) if (item != current) others++;
        if (others == 0) return current;
        int pick = RandomGenerator.Next(0, others);
        foreach (var item in _items)
        {
            if (item == current) continue;
            if (pick-- == 0) return item;
        }
        return current;
    }
}
