using System.Globalization;
using FlexRun.Engine;
using FlexRun.Game;

namespace FlexRun.Bench;

/// <summary>
/// Every clip the game plays, measured as a listener would check it without a sound card: length, peak, RMS,
/// loudness (A-weighted, loudest 100 ms), DC offset, the first and last samples, how far the ending had died away,
/// the seam step of loops, and the share of the energy above 150 Hz and above 10 kHz. With <c>--wav DIR</c> each
/// clip is also written there as a 16-bit WAV file (for sox, an editor or your ears).
/// </summary>
public static class SoundTable
{
    public static int Run(string[] args)
    {
        string? wavDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--wav" && i + 1 < args.Length) wavDir = args[++i];
            else
            {
                Console.Error.WriteLine($"sounds: bad argument \"{args[i]}\" (usage: sounds [--wav DIR])");
                return 2;
            }
        }
        if (wavDir != null) Directory.CreateDirectory(wavDir);

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("FlexRun sound clips (mono, 44.1 kHz; levels in dB re full scale; loudness: A-weighted RMS of the loudest 100 ms)");
        Console.WriteLine();
        Console.WriteLine(string.Format(inv, "{0,-20}{1,-13}{2,-9}{3,7}{4,8}{5,8}{6,9}{7,9}{8,9}{9,9}{10,9}{11,8}{12,8}",
            "clip", "kind", "use", "len s", "peak", "rms", "loud dBA", "dc", "first", "last", "tail dB", ">150Hz", ">10k"));
        foreach (var e in SoundLibrary.Entries)
        {
            var clip = SoundLibrary.Get(e.Name);
            if (clip == null)
            {
                Console.WriteLine($"{e.Name,-20}(unavailable)");
                continue;
            }
            var m = AudioAnalysis.Measure(clip);
            bool loop = e.Use == SoundUse.Loop;
            Console.WriteLine(string.Format(inv, "{0,-20}{1,-13}{2,-9}{3,7:F3}{4,8:F1}{5,8:F1}{6,9:F1}{7,9:F5}{8,9:F4}{9,9:F4}{10,9}{11,7:F0}%{12,7:F2}%",
                e.Name, e.Kind?.ToString() ?? "-", e.Use, m.Length, m.PeakDb, m.RmsDb, m.LoudnessDbA, m.DcOffset,
                loop ? m.SeamStep : m.FirstSample, loop ? m.LargestStep : m.LastSample,
                loop ? "seam" : m.TailDb.ToString("F1", inv), m.ShareAbove150Hz * 100, m.ShareAbove10kHz * 100));
            if (wavDir != null) File.WriteAllBytes(Path.Combine(wavDir, e.Name + ".wav"), clip.ToWav());
        }
        Console.WriteLine();
        Console.WriteLine("first/last: |first| and |last| sample over the peak (loops: the step across the seam, and the largest step inside)");
        Console.WriteLine("tail dB: RMS of the last 20 ms below the peak (how far the ending had died away)");
        if (wavDir != null) Console.WriteLine($"WAV files written to {Path.GetFullPath(wavDir)}");
        return 0;
    }
}
