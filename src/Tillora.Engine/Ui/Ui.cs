using System.Numerics;

namespace Tillora.Engine;

/// <summary>UI queries of the current context.</summary>
public static class Ui
{
    private static UiSystem U => EngineContext.Require().Ui;

    /// <summary>True when the pointer is over an active UI element that takes raycasts (as of this frame's pointer processing).</summary>
    public static bool IsPointerOverUi => U.PointerOverUi;

    /// <summary>The topmost active element taking raycasts at a canvas point, or null.</summary>
    public static SceneObject? Raycast(Vector2 canvasPoint) => U.Raycast(canvasPoint);

    /// <summary>The same, among the canvases drawn below sort order <paramref name="belowSortOrder"/>: what an overlay drawn at that order would cover.</summary>
    public static SceneObject? Raycast(Vector2 canvasPoint, int belowSortOrder) => U.Raycast(canvasPoint, belowSortOrder);

    /// <summary>The element under the pointer this frame.</summary>
    public static SceneObject? Hovered => U.Hovered;

    /// <summary>The input field that receives keyboard text, if any.</summary>
    public static InputField? Focused => U.Focused;

    /// <summary>True while the current press has become a drag (clicks are cancelled).</summary>
    public static bool IsDragging => U.IsDragging;

    /// <summary>The enabled canvases in draw order.</summary>
    public static IReadOnlyList<Canvas> Canvases => U.Canvases;
}
