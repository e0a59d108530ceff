using System.Collections;
using System.Numerics;
using Engine;
using Velm.UI;

namespace Fennoch.Tests.UI;

/// <summary>A closable popup that counts its frames and its routine's steps, to show hiding keeps it running.</summary>
public sealed class TestPopupA : ClosedPopupView
{
    public int Frames;
    public int RoutineSteps;
    public int CloseCalls;

    protected override void OnStarted()
    {
        base.OnStarted();
        StartRoutine(Count());
    }

    private IEnumerator Count()
    {
        while (true) { RoutineSteps++; yield return null; }
    }

    protected override void OnUpdate() => Frames++;

    protected override void OnClose()
    {
        CloseCalls++;
        base.OnClose();
    }
}

/// <summary>A popup without a close button that answers the back key as told.</summary>
public sealed class TestPopupB : PopupView
{
    public bool BackResult;
    public int BackCalls;

    public override bool OnBackPressed()
    {
        BackCalls++;
        return BackResult;
    }
}

public sealed class NoTemplatePopupView : PopupView { }

internal static class TestPopupTemplates
{
    public static readonly Vector2 SizeA = new(800, 600);

    [UiTemplate(typeof(TestPopupA))]
    private static SceneObject BuildA(World world, Transform? parent) =>
        UiKit.Popup<TestPopupA>(world, parent, SizeA, "A", closeButton: true).Root;

    [UiTemplate(typeof(TestPopupB))]
    private static SceneObject BuildB(World world, Transform? parent) =>
        UiKit.Popup<TestPopupB>(world, parent, new Vector2(700, 500), "B").Root;
}
