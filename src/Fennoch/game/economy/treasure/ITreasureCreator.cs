namespace Velm.Fennoch;

/// <summary>
/// Something the flow manager shows between levels and tells when it is claimed or lost (a treasure or a
/// customization preview). Destroyed by the manager when it is cleared.
/// </summary>
public interface ITreasureCreator
{
    void Claim();
    void Lost();
}
