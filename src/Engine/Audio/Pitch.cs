using System.Globalization;

namespace Vaultline.Engine.Audio;

/// <summary>Note names ("A4", "C#3", "Bb2") to frequencies in equal temperament, A4 = 440 Hz.</summary>
public static class Pitch
{
    private static readonly int[] Semitones = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G from C

    public static float Of(string note)
    {
        if (!TryParse(note, out var hz)) throw new FormatException($"'{note}' is not a note name such as C4 or F#3");
        return hz;
    }

    public static bool TryParse(string note, out float hz)
    {
        hz = 0f;
        if (string.IsNullOrEmpty(note) || note.Length < 2) return false;
        char letter = char.ToUpperInvariant(note[0]);
        if (letter < 'A' || letter > 'G') return false;
        int semitone = Semitones[letter - 'A'];
        int i = 1;
        if (note[i] == '#') { semitone++; i++; }
        else if (note[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(note.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave) || octave < 0 || octave > 8) return false;
        int midi = (octave + 1) * 12 + semitone;
        hz = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return true;
    }

    /// <summary>The frequency <paramref name="semitones"/> above (or below) <paramref name="hz"/>.</summary>
    public static float Shift(float hz, float semitones) => hz * MathF.Pow(2f, semitones / 12f);
}
