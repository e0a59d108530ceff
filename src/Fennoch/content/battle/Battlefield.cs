using Engine;

namespace Velm.Fennoch;

// SHELL: replaced by the battlefield work (lanes, gate, turrets, cameras).
public static class Battlefield
{
    public static void Build(World world, Transform? parent) { }
}
