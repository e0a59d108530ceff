using Engine;

namespace Velm.Fennoch;

/// <summary>Looks of the board's surroundings: a fog material and block materials by index.</summary>
public class MaterialsData
{
    public Material _fogMaterial = Material.Of(Color.White);
    public List<Material> _blockMaterials = new();

    /// <summary>Entry <paramref name="index"/>, or the first entry when the index is past the end.</summary>
    public Material GetMaterial(int index)
    {
        if (_blockMaterials.Count == 0) throw new InvalidOperationException("MaterialsData has no block materials.");
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), index, "A material index cannot be negative.");
        return index < _blockMaterials.Count ? _blockMaterials[index] : _blockMaterials[0];
    }
}
