using Engine;
using Engine.UI;

namespace Velm.UI;

/// <summary>The part of the screen UI may use: the platform's safe area, less the banner's strip when asked.</summary>
public static class SafeArea
{
    // Per world, since each world has its own resources.
    private sealed class Slot { public SafeAreaData? Data; }

    private static readonly PerWorld<Slot> _slot = new(static () => new Slot());

    /// <summary>The asset, loaded from the game's resources on first use (defaults when it is missing).</summary>
    public static SafeAreaData Data
    {
        get
        {
            var slot = _slot.Value;
            if (slot.Data != null) return slot.Data;
            var loaded = World.HasCurrent ? World.Current.Assets.LoadJson<SafeAreaData>(SafeAreaData.ASSET_NAME) : null;
            if (loaded == null) Logger.LogWarning(SafeAreaData.ASSET_NAME + " not found; using the defaults.");
            return slot.Data = loaded ?? new SafeAreaData();
        }
    }

    public static float GetBannerPercent() => Data.Percent;

    /// <summary>The usable rectangle in screen pixels, origin bottom-left and y up (as anchors read it).</summary>
    public static UiRect GetSafeArea(bool useBanner) => GetSafeArea(World.Current.Screen, useBanner);

    public static UiRect GetSafeArea(ScreenInfo screen, bool useBanner)
    {
        ArgumentNullException.ThrowIfNull(screen);
        float w = screen.Width, h = screen.Height;
        float bottom, top;
        var device = Data.FindSimulation();
        if (device != null)
        {
            var n = w < h ? device.Portrait : device.Landscape;
            bottom = n.Y * h;
            top = (n.Y + n.Height) * h;
        }
        else
        {
            // The platform gives the safe area top-left based, y down.
            var (_, y, _, sh) = screen.SafeArea;
            bottom = h - (y + sh);
            top = h - y;
        }
        float banner = Data.GetBannerHeight(useBanner, h);
        return new UiRect(0, bottom + banner, w, top - bottom - banner);
    }

    /// <summary>Forgets the loaded asset (tests, or a new asset root); null loads it again on next use.</summary>
    internal static void Reset(SafeAreaData? data = null) => _slot.Value.Data = data;
}
