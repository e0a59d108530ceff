using Engine.UI;

namespace Velm.Localization;

/// <summary>Fills the label on its object with the translation of <see cref="SelectedKey"/> when created.</summary>
public class TextLocalization : BaseBehaviour
{
    private string _selectedKey = "";
    private Text? _textUI;
    private string _text = "";

    /// <summary>The term to show; set when the label is authored.</summary>
    public string SelectedKey { get => _selectedKey; set => _selectedKey = value ?? ""; }

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            if (_textUI != null) _textUI.Value = _text;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _textUI = GetComponent<Text>();
        Refresh();
    }

    /// <summary>Writes the key's text again (after the language changed).</summary>
    public void Refresh()
    {
        if (_selectedKey.Length == 0) return;
        var terms = LocalizationManager.Terms;
        Text = terms.Contains(_selectedKey) ? terms[_selectedKey].Trim() : "";
    }
}
