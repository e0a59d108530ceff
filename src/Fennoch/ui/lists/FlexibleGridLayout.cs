using System.Numerics;
using Engine.UI;

namespace Velm.UI;

/// <summary>How a <see cref="FlexibleGridLayout"/> chooses its rows and columns.</summary>
public enum FitType
{
    /// <summary>A square grid of ⌈√n⌉ columns, cells stretched to fill both ways.</summary>
    Uniform = 0,
    /// <summary>As uniform, rows following the columns.</summary>
    Width = 1,
    /// <summary>As uniform, columns following the rows.</summary>
    Height = 2,
    /// <summary>The set number of rows; columns follow the count.</summary>
    FixedRows = 3,
    /// <summary>The set number of columns; rows follow the count.</summary>
    FixedColumns = 4,
}

/// <summary>A grid whose cells grow or shrink so the rows and columns fill the panel.</summary>
public class FlexibleGridLayout : LayoutGroup
{
    private FitType _fitType;
    private int _rows;
    private int _columns;
    private Vector2 _cellSize;
    private Vector2 _spacing;
    private bool _fitX;
    private bool _fitY;

    public FitType FitType { get => _fitType; set => _fitType = value; }
    public int Rows { get => _rows; set => _rows = value; }
    public int Columns { get => _columns; set => _columns = value; }
    /// <summary>The cell size on an axis that is not fitted; the last laid-out size on one that is.</summary>
    public Vector2 CellSize { get => _cellSize; set => _cellSize = value; }
    public Vector2 Spacing { get => _spacing; set => _spacing = value; }
    public bool FitX { get => _fitX; set => _fitX = value; }
    public bool FitY { get => _fitY; set => _fitY = value; }

    protected override void ArrangeChildren()
    {
        var kids = LayoutChildren;
        Shape(kids.Count);
        if (_columns <= 0 || _rows <= 0) return;
        var size = RectSize;
        var pad = Padding;
        float width = _fitX ? size.X / _columns - _spacing.X * (_columns - 1) / _columns - pad.Left / _columns - pad.Right / _columns : _cellSize.X;
        float height = _fitY ? size.Y / _rows - _spacing.Y * (_rows - 1) / _rows - pad.Top / _rows - pad.Bottom / _rows : _cellSize.Y;
        _cellSize = new Vector2(width, height);
        for (int k = 0; k < kids.Count; k++)
        {
            int row = k / _columns, column = k % _columns;
            SetChildRect(kids[k], pad.Left + column * (width + _spacing.X), pad.Top + row * (height + _spacing.Y), width, height);
        }
    }

    protected override Vector2 CalculatePreferredSize()
    {
        Shape(LayoutChildren.Count);
        var pad = Padding;
        if (_columns <= 0 || _rows <= 0) return new Vector2(pad.Horizontal, pad.Vertical);
        return new Vector2(pad.Horizontal + _columns * _cellSize.X + (_columns - 1) * _spacing.X,
            pad.Vertical + _rows * _cellSize.Y + (_rows - 1) * _spacing.Y);
    }

    // The rows and columns for n children, as the fit type decides them.
    private void Shape(int n)
    {
        if (_fitType is FitType.Uniform or FitType.Width or FitType.Height)
        {
            _fitX = _fitY = true;
            _rows = _columns = (int)MathF.Ceiling(MathF.Sqrt(n));
        }
        if (_fitType is FitType.Uniform or FitType.Width or FitType.FixedColumns)
            _rows = _columns > 0 ? (int)MathF.Ceiling(n / (float)_columns) : 0;
        if (_fitType is FitType.Uniform or FitType.Height or FitType.FixedRows)
            _columns = _rows > 0 ? (int)MathF.Ceiling(n / (float)_rows) : 0;
    }
}
