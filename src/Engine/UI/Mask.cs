namespace Engine.UI;

/// <summary>Clips the drawing and the hit testing of its children to its rectangle (screen-aligned bounds).</summary>
public class RectMask : UiComponent
{
    internal override void EngineEnabled() => CheckUiObject();
}

/// <summary>A rect mask that belongs with the graphic on its object; <see cref="ShowMaskGraphic"/> hides that graphic but keeps the clip.</summary>
public sealed class Mask : RectMask
{
    public bool ShowMaskGraphic { get; set; } = true;
}
