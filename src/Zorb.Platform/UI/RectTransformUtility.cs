namespace Zorb.Platform.UI;

/// <summary>Screen-point helpers for UI rectangles; the UI draws in the pixels of its surface, so no camera projects it.</summary>
public static class RectTransformUtility
{
    /// <summary>Whether a screen point (pixels, origin bottom left) lies inside the rectangle, rotation and scale included.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.ContainsScreenPoint(screenPoint);

    /// <summary>A screen point in the rectangle's local space (origin at its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        if (!Matrix4x4.Invert(rect.localToWorldMatrix, out var inv)) { localPoint = default; return false; }
        localPoint = Vector2.Transform(screenPoint, inv);
        return true;
    }

    /// <summary>Where a world position of the UI shows on the screen; the identity for screen-space canvases.</summary>
    public static Vector2 WorldToScreenPoint(Vector3 worldPosition) => new(worldPosition.X, worldPosition.Y);

    /// <summary>
    /// Where a world position of the UI shows in what <paramref name="cam"/> draws into (the screen when
    /// null). Every canvas is fitted to the surface it draws on, so its world space already is that
    /// surface's pixels, origin bottom left: the point is the same through any camera. 3D points go
    /// through <see cref="Camera.WorldToScreenPoint"/>.
    /// </summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPosition) => new(worldPosition.X, worldPosition.Y);
}
