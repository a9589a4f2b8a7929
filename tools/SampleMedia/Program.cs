using StbImageWriteSharp;

namespace Zorb.Tools.SampleMedia;

/// <summary>
/// Writes the sample sounds (button effects and a soft looping menu track, synthesised as 16-bit
/// mono WAV) and the picture placeholder "none.png" into the content folder.
/// Usage: dotnet run --project tools/SampleMedia -- [content]
/// </summary>
public static class Program
{
    const int Rate = 16000;

    public static int Main(string[] args)
    {
        var content = args.Length > 0 ? args[0] : "content";
        var sound = Path.Combine(content, "Sound");
        Directory.CreateDirectory(sound);
        // The stories' two music loops (tracks 1 and 2 of the music list).
        WriteWav(Path.Combine(sound, "story1.wav"), StoryLoop([[293.66, 349.23, 440.00, 587.33], [246.94, 293.66, 392.00, 493.88], [261.63, 329.63, 392.00, 523.25], [220.00, 277.18, 329.63, 440.00]], 0.3));
        WriteWav(Path.Combine(sound, "story2.wav"), StoryLoop([[329.63, 392.00, 493.88, 659.25], [261.63, 329.63, 392.00, 523.25], [293.66, 369.99, 440.00, 587.33], [246.94, 311.13, 369.99, 493.88]], 0.2));
        if (args.Length > 1 && args[1] == "story") return 0;
        WriteWav(Path.Combine(sound, "click.wav"), Tone(0.045, t => 1250, decay: 90));
        WriteWav(Path.Combine(sound, "press.wav"), Tone(0.06, t => 820, decay: 60));
        WriteWav(Path.Combine(sound, "close.wav"), Tone(0.09, t => 900 - 4000 * t, decay: 40));
        WriteWav(Path.Combine(sound, "menu.wav"), MenuLoop());
        WritePlaceholder(Path.Combine(content, "none.png"));
        return 0;
    }

    static float[] Tone(double seconds, Func<double, double> hz, double decay)
    {
        var s = new float[(int)(seconds * Rate)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            phase += 2 * Math.PI * hz(t) / Rate;
            double attack = Math.Min(1, t / 0.003);
            s[i] = (float)(Math.Sin(phase) * Math.Exp(-decay * t) * attack * 0.6);
        }
        return s;
    }

    /// <summary>Eight seconds of a gentle arpeggio over four chords; the end meets the start, so it loops.</summary>
    static float[] MenuLoop()
    {
        double[][] chords =
        [
            [261.63, 329.63, 392.00, 523.25],   // C
            [220.00, 261.63, 329.63, 440.00],   // Am
            [174.61, 220.00, 261.63, 349.23],   // F
            [196.00, 246.94, 293.66, 392.00],   // G
        ];
        const double beat = 0.25;
        var s = new float[8 * Rate];
        for (int n = 0; n < 32; n++)
        {
            var chord = chords[n / 8];
            double f = chord[n % 4];
            int start = (int)(n * beat * Rate);
            int len = (int)(0.9 * Rate);
            for (int i = 0; i < len; i++)
            {
                int at = (start + i) % s.Length;   // notes that ring past the end wrap to the start
                double t = (double)i / Rate;
                double env = Math.Min(1, t / 0.01) * Math.Exp(-4 * t);
                s[at] += (float)((Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(4 * Math.PI * f * t)) * env * 0.16);
            }
        }
        return s;
    }

    /// <summary>A slower loop over four chords: each chord's notes rise once, then ring; the end meets the start.</summary>
    static float[] StoryLoop(double[][] chords, double beat)
    {
        int notes = chords.Length * 4;
        var s = new float[(int)(notes * beat * Rate)];
        for (int n = 0; n < notes; n++)
        {
            double f = chords[n / 4][n % 4];
            int start = (int)(n * beat * Rate);
            int len = (int)(1.4 * Rate);
            for (int i = 0; i < len; i++)
            {
                int at = (start + i) % s.Length;
                double t = (double)i / Rate;
                double env = Math.Min(1, t / 0.02) * Math.Exp(-2.5 * t);
                s[at] += (float)((Math.Sin(2 * Math.PI * f * t) + 0.2 * Math.Sin(6 * Math.PI * f * t)) * env * 0.14);
            }
        }
        return s;
    }

    static void WriteWav(string path, float[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var v in samples) w.Write((short)Math.Clamp(v * 32767, short.MinValue, short.MaxValue));
        Console.WriteLine(path);
    }

    /// <summary>A calm grey tile with a lighter picture sign, shown where a picture is missing.</summary>
    static void WritePlaceholder(string path)
    {
        const int size = 128;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            bool frame = x is >= 34 and < 94 && y is >= 40 and < 88 && !(x is >= 38 and < 90 && y is >= 44 and < 84);
            bool hill = y >= 84 - (x < 64 ? (x - 38) : (90 - x)) * 0.9 && x is >= 38 and < 90 && y < 84;
            bool sun = (x - 76) * (x - 76) + (y - 55) * (y - 55) < 25;
            byte v = frame || hill || sun ? (byte)0xF4 : (byte)0xDD;
            int i = (y * size + x) * 4;
            px[i] = v; px[i + 1] = (byte)(v - 6); px[i + 2] = (byte)(v - 14); px[i + 3] = 255;
        }
        using var f = File.Create(path);
        new ImageWriter().WritePng(px, size, size, ColorComponents.RedGreenBlueAlpha, f);
        Console.WriteLine(path);
    }
}
