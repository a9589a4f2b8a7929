namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// Maps engine screen space (pixels of the shape measured at start, origin bottom left, y up) to
/// window pixels (origin top left, y down): a uniform scale and an offset that centres the
/// picture, leaving bars where the window's shape differs.
/// </summary>
public readonly record struct ViewTransform(float Scale, float OffsetX, float OffsetY, int ScreenWidth, int ScreenHeight)
{
    public static ViewTransform Fit(int screenWidth, int screenHeight, int windowWidth, int windowHeight)
    {
        float s = MathF.Min(windowWidth / (float)screenWidth, windowHeight / (float)screenHeight);
        if (!(s > 0)) s = 1;
        return new ViewTransform(s, (windowWidth - screenWidth * s) / 2f, (windowHeight - screenHeight * s) / 2f, screenWidth, screenHeight);
    }

    public Vector2 ToWindow(Vector2 screen) => new(OffsetX + screen.X * Scale, OffsetY + (ScreenHeight - screen.Y) * Scale);

    public Vector2 ToScreen(Vector2 window) => new((window.X - OffsetX) / Scale, ScreenHeight - (window.Y - OffsetY) / Scale);

    /// <summary>The picture's rectangle in window pixels: x, y of the top left corner, width, height.</summary>
    public (int X, int Y, int Width, int Height) WindowRect =>
        ((int)MathF.Round(OffsetX), (int)MathF.Round(OffsetY), (int)MathF.Round(ScreenWidth * Scale), (int)MathF.Round(ScreenHeight * Scale));
}
