using Engine.UI;

namespace Velm.UI;

/// <summary>One star of the rating; while selected its children (the filled star) show.</summary>
public class RatingItemView : UIBaseBehaviour
{
    private Button? _button;
    private bool _selected;

    public event Action<RatingItemView>? Click;

    public bool Selected
    {
        get => _selected;
        set
        {
            _selected = value;
            for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetActive(value);
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _button = GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        _button.Clicked += Button_Clicked;
    }

    protected override void OnDestroyed()
    {
        if (_button != null) _button.Clicked -= Button_Clicked;
        base.OnDestroyed();
    }

    private void Button_Clicked() => Click?.Invoke(this);
}

/// <summary>A row of stars; tapping star k fills stars 1…k and reports k.</summary>
public class Rating : UIBaseBehaviour
{
    private readonly List<RatingItemView> _items = new();

    public event Action<int>? Rate;

    /// <summary>The stars in order; set when the view is authored.</summary>
    public List<RatingItemView> Items => _items;

    protected override void OnCreated()
    {
        base.OnCreated();
        foreach (var item in _items) item.Click += Item_Click;
    }

    protected override void OnDestroyed()
    {
        foreach (var item in _items) item.Click -= Item_Click;
        base.OnDestroyed();
    }

    /// <summary>Fills the first <paramref name="stars"/> stars and empties the rest.</summary>
    public void Fill(int stars)
    {
        for (int i = 0; i < _items.Count; i++) _items[i].Selected = i < stars;
    }

    private void Item_Click(RatingItemView item)
    {
        int k = _items.IndexOf(item) + 1;
        if (k == 0) return;
        Fill(k);
        Rate?.Invoke(k);
    }
}

/// <summary>
/// The prompt itself: a message, the stars, a later button and a rate button that waits for a star.
/// It answers once per showing: after the rate tap both buttons stop listening.
/// </summary>
public class RateUsView : UIBaseBehaviour
{
    private Text? _messageText;
    private Text? _descriptionText;
    private UIButton? _laterButton;
    private UIButton? _rateButton;
    private Rating? _rating;
    private int _rate;
    private bool _hooked;

    public event Action? Later;
    public event Action<int>? Rate;

    // Authored parts; set them before the object is created.
    public Text? MessageText { get => _messageText; set => _messageText = value; }
    public Text? DescriptionText { get => _descriptionText; set => _descriptionText = value; }
    public UIButton? LaterButton { get => _laterButton; set => _laterButton = value; }
    public UIButton? RateButton { get => _rateButton; set => _rateButton = value; }
    public Rating? Rating { get => _rating; set => _rating = value; }

    public string Message { get; set; } = "";
    public string Description { get; set; } = "";
    public string LaterButtonText { get; set; } = "";
    public string RateButtonText { get; set; } = "";
    /// <summary>The stars chosen in this showing; 0 before a star is tapped.</summary>
    public int Stars => _rate;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (_rating != null) _rating.Rate += Rating_Rate;
        Hook();
    }

    protected override void OnDestroyed()
    {
        if (_rating != null) _rating.Rate -= Rating_Rate;
        Unhook();
        base.OnDestroyed();
    }

    protected override void OnActivated(bool activated)
    {
        base.OnActivated(activated);
        if (activated)
        {
            if (_messageText != null) _messageText.Value = Message;
            if (_descriptionText != null)
            {
                _descriptionText.Value = Description;
                _descriptionText.SceneObject.SetActive(false);
            }
            if (_laterButton != null) _laterButton.Text = LaterButtonText;
            if (_rateButton != null) _rateButton.Text = RateButtonText;
            Hook();
        }
        _rating?.Fill(0);
        _rate = 0;
        if (_rateButton != null) _rateButton.Enabled = false;
    }

    private void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        if (_laterButton != null) _laterButton.Click += LaterButton_Click;
        if (_rateButton != null) _rateButton.Click += RateButton_Click;
    }

    private void Unhook()
    {
        _hooked = false;
        if (_laterButton != null) _laterButton.Click -= LaterButton_Click;
        if (_rateButton != null) _rateButton.Click -= RateButton_Click;
    }

    private void Rating_Rate(int stars)
    {
        _rate = stars;
        if (_rateButton != null) _rateButton.Enabled = true;
    }

    private void LaterButton_Click() => Later?.Invoke();

    private void RateButton_Click()
    {
        if (_rate <= 0) return;
        Unhook();
        _descriptionText?.SceneObject.SetActive(true);
        Rate?.Invoke(_rate);
    }
}
