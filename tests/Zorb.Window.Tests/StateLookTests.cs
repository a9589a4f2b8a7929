using System.Diagnostics;

namespace Zorb.Window.Tests;

/// <summary>Controls look their state in the real window: a held press darkens a button, a disabled one is greyed.</summary>
public sealed class StateLookTests
{
    const int Accent = 0xE8825A;
    // Window pixels of the sample at 1280x720: the left part of "Click me" (clear of its label) and of the disabled "Soon" button.
    const int ButtonX = 540, ButtonY = 513, DisabledX = 1105, DisabledY = 40;

    static int Scale(int rgb, float f) =>
        (int)MathF.Round(((rgb >> 16) & 255) * f) << 16 | (int)MathF.Round(((rgb >> 8) & 255) * f) << 8 | (int)MathF.Round((rgb & 255) * f);

    /// <summary>Over <paramref name="under"/> at half alpha: what the default disabled tint gives.</summary>
    static int Blend(int over, int under, float alpha)
    {
        int C(int shift) => (int)MathF.Round(((over >> shift) & 255) * alpha + ((under >> shift) & 255) * (1 - alpha));
        return C(16) << 16 | C(8) << 8 | C(0);
    }

    [WindowFact(needsInput: true)]
    public void A_held_press_darkens_the_button_and_a_disabled_button_is_greyed()
    {
        using var app = new AppRun(frames: 0);
        app.WaitForWindow();
        try
        {
            app.Xdotool("mousemove", "--window", "%1", ButtonX.ToString(), ButtonY.ToString(), "sleep", "0.1", "mousedown", "1");
            var shot = app.Finish();

            // The default tints: pressed 0.78 of the colour; disabled 0.78 at half alpha over the cream background.
            shot.AssertColor(ButtonX, ButtonY, Scale(Accent, 0.78f), "held button", tolerance: 8);
            shot.AssertColor(DisabledX, DisabledY, Blend(Scale(Accent, 0.78f), 0xF6EFE4, 0.5f), "disabled button", tolerance: 8);
        }
        finally
        {
            ReleaseButton(app.Display);
        }
    }

    /// <summary>The app has gone: the button is let go on the display itself, so later tests start with it up.</summary>
    static void ReleaseButton(string display)
    {
        var psi = new ProcessStartInfo("xdotool", "mouseup 1") { UseShellExecute = false, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        p.WaitForExit(5000);
    }
}
