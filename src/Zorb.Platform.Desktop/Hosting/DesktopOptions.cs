using System.Globalization;

namespace Zorb.Platform.Desktop.Hosting;

/// <summary>The command line of the desktop app: data folder, a frame budget, a screenshot, the first scene, the window size.</summary>
public sealed class DesktopOptions
{
    public string? DataDir { get; private set; }
    /// <summary>The arguments as given, for services that read their own options.</summary>
    public string[] Arguments { get; private set; } = [];
    /// <summary>Frames to render before exiting; 0 runs until the window is closed.</summary>
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Scene { get; private set; }
    /// <summary>A window size for this run (tests, tools); the remembered size otherwise.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Set by --help: print <see cref="Usage"/> and exit.</summary>
    public bool Help { get; private set; }

    /// <summary>The smallest window the game lays out in, and the largest size any screen could hold.</summary>
    public const int MinWidth = 320, MinHeight = 240, MaxSide = 16384;

    public const string Usage =
        "usage: Zorb [--data-dir DIR] [--scene NAME] [--size WIDTHxHEIGHT] [--frames N] [--screenshot FILE.png] [--help]\n" +
        "  --data-dir DIR      the data folder (settings, caches, log); else ZORB_DATA_DIR, else $XDG_DATA_HOME/zorb\n" +
        "  --scene NAME        the first scene to show (Sample: the toolkit's sample screen)\n" +
        "  --size WxH          the window size for this run, at most the screen's; else the size last used\n" +
        "  --frames N          render N frames, then exit with 0\n" +
        "  --screenshot FILE   write a PNG of the last frame (with --frames), else on F12\n" +
        "  --help              print this and exit";

    /// <summary>Reads the options; an unknown option or a bad value is an error with its reason.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions { Arguments = [.. args] };
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--frames": o.Frames = PositiveInt(a, Value()); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--scene": o.Scene = Value(); break;
                case "--size":
                {
                    var v = Value();
                    var parts = v.Split('x');
                    if (parts.Length != 2) throw new ArgumentException($"--size wants WIDTHxHEIGHT, not '{v}'");
                    o.Width = PositiveInt(a, parts[0]);
                    o.Height = PositiveInt(a, parts[1]);
                    if (o.Width < MinWidth || o.Height < MinHeight || o.Width > MaxSide || o.Height > MaxSide)
                        throw new ArgumentException($"--size {v} is outside {MinWidth}x{MinHeight} .. {MaxSide}x{MaxSide}");
                    break;
                }
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }

    static int PositiveInt(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0
            ? v
            : throw new ArgumentException($"{option} wants a positive whole number, not '{text}'");
}
