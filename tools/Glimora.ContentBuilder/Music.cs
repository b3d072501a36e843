/*
 * Generates a tune as interleaved stereo samples from a handful of settings. Synthesize draws the
 * melody phrases from a seeded random source, then goes bar by bar and lets Note add bass, pad and
 * melody into two shared channel buffers. Echo and Envelope then change those buffers in place,
 * and the result is scaled to a fixed peak. The order of the random draws decides the melody, so
 * an added or moved draw changes the tune.
 */
using System.Text.Json.Nodes;

namespace Glimora.ContentBuilder;

/// <summary>
/// A short, pleasant loopable tune from a few settings ("tempo", "root" MIDI note, "scale" major/minor,
/// "voice" bell/pluck/soft, "seed"): a four-chord progression, a bass, a soft pad and a pentatonic
/// melody built as A A' B A phrases. Stereo float PCM.
/// </summary>
public static class Music
{
    /// <summary>
    /// Semitones above the root. Melody steps index these tables and carry on into the next octave.
    /// </summary>
    static readonly int[] MajorPenta = { 0, 2, 4, 7, 9 };
    static readonly int[] MinorPenta = { 0, 3, 5, 7, 10 };
    /// <summary>
    /// One chord per bar, as semitones above the root. With root 60 the major set is C, G, A minor,
    /// F and the minor set C minor, A flat, E flat, B flat.
    /// </summary>
    static readonly (int Root, bool Minor)[] MajorChords = { (0, false), (7, false), (9, true), (5, false) };
    static readonly (int Root, bool Minor)[] MinorChords = { (0, true), (8, false), (3, false), (10, false) };

    public static float[] Synthesize(JsonObject settings, double seconds, int rate, string fallbackSeed)
    {
        double tempo = Math.Clamp(Sources.Num(settings, "tempo", 110), 50, 200);
        int root = Math.Clamp(Sources.Int(settings, "root", 60), 36, 84);
        bool minor = Sources.Str(settings, "scale", "major") == "minor";
        string voice = Sources.Str(settings, "voice", "bell");
        var rng = new Rng("music:" + (settings?["seed"]?.ToJsonString() ?? fallbackSeed));

        int frames = (int)(seconds * rate);
        var left = new float[frames];
        var right = new float[frames];
        double beat = 60.0 / tempo;
        var scale = minor ? MinorPenta : MajorPenta;
        var chords = minor ? MinorChords : MajorChords;

        // Melody phrases: 2 bars of (beat, length, scale step) events.
        var a = Phrase(rng, scale.Length);
        var a2 = Vary(a, rng, scale.Length);
        var b = Phrase(rng, scale.Length);
        var form = new[] { a, a2, b, a };

        // Rounded up so that the end is filled too: at tempo 120 a bar lasts 2 seconds, so 15
        // seconds take 8 bars and Note cuts the last one at the end of the buffer.
        int bars = (int)Math.Ceiling(seconds / (beat * 4));
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % chords.Length];
            double barStart = bar * 4 * beat;
            // The pad sits an octave below the melody's root and the bass another octave lower:
            // root 60 with a chord offset of 7 gives 55 and 43.
            int chordRoot = root + chord.Root - 12;
            // Bass on beats 1 and 3.
            for (int k = 0; k < 4; k += 2)
                Note(left, right, rate, barStart + k * beat, beat * 1.8, Freq(chordRoot - 12), 0.22f, "bass", 0f);
            // Pad: the triad held over the bar.
            foreach (var interval in new[] { 0, chord.Minor ? 3 : 4, 7 })
                Note(left, right, rate, barStart, beat * 4, Freq(chordRoot + interval), 0.045f, "pad", interval == 0 ? -0.3f : interval == 7 ? 0.3f : 0f);
            // Melody: phrase (bar / 2), its half given by bar parity.
            var phrase = form[(bar / 2) % form.Length];
            foreach (var (at, len, step) in phrase)
            {
                // A phrase covers beats 0 to 8, and the even bar takes those starting before 4,
                // the odd bar the rest. Only the start counts, so a note may ring across the bar
                // line.
                if (at < (bar % 2) * 4 || at >= (bar % 2) * 4 + 4) continue;
                double t = barStart + (at - (bar % 2) * 4) * beat;
                int octave = step / scale.Length, degree = ((step % scale.Length) + scale.Length) % scale.Length;
                // Step 7 on the major scale is octave 1, degree 2, so root 60 gives 60 + 12 + 4 =
                // 76.
                int midi = root + 12 * octave + scale[degree];
                // On strong beats lean on the chord: move to the nearest chord tone.
                if (at % 2 == 0) midi = NearestChordTone(midi, root + chord.Root, chord.Minor);
                Note(left, right, rate, t, len * beat, Freq(midi), 0.2f, voice, 0.15f);
            }
        }

        // The echo comes before the fades so that its repeats fade too, and the peak is measured
        // last so that it covers both.
        Echo(left, right, rate, beat * 0.75);
        Envelope(left, right, rate);
        var pcm = new float[frames * 2];
        // Starting just above zero avoids a division by zero on silence. Both channels share one
        // gain, which keeps the stereo balance.
        float peak = 1e-6f;
        for (int i = 0; i < frames; i++) peak = Math.Max(peak, Math.Max(Math.Abs(left[i]), Math.Abs(right[i])));
        float gain = 0.85f / peak;
        for (int i = 0; i < frames; i++)
        {
            pcm[2 * i] = left[i] * gain;
            pcm[2 * i + 1] = right[i] * gain;
        }
        return pcm;
    }

    static List<(double At, double Len, int Step)> Phrase(Rng rng, int degrees)
    {
        var notes = new List<(double, double, int)>();
        int step = rng.Int(0, degrees);
        double at = 0;
        while (at < 8)
        {
            // With evenly spread draws about 35% of the notes last half a beat, 52% one beat and
            // 13% two. The next line trims the last note to end at beat 8.
            double len = rng.Float() < 0.35 ? 0.5 : rng.Float() < 0.8 ? 1 : 2;
            if (at + len > 8) len = 8 - at;
            // About one note in eight becomes a rest, but the first is always kept, so a phrase is
            // never empty; Vary relies on that when it takes the last note.
            if (rng.Float() > 0.12 || at == 0) notes.Add((at, len, step));
            step = Math.Clamp(step + rng.Int(-2, 3), -1, degrees + 3);
            at += len;
        }
        return notes;
    }

    static List<(double At, double Len, int Step)> Vary(List<(double At, double Len, int Step)> phrase, Rng rng, int degrees)
    {
        // The list is copied because the form plays the unchanged phrase again later.
        var copy = phrase.ToList();
        // Keep the opening, change the ending so the repeat answers the first phrase.
        for (int i = copy.Count / 2; i < copy.Count; i++)
            copy[i] = (copy[i].At, copy[i].Len, Math.Clamp(copy[i].Step + rng.Int(-1, 2), -1, degrees + 3));
        var last = copy[^1];
        // Ending on step 0 brings the varied phrase home to the root.
        copy[^1] = (last.At, last.Len, 0);
        return copy;
    }

    static int NearestChordTone(int midi, int chordRoot, bool minor)
    {
        int best = midi, bestDist = 99;
        foreach (var iv in new[] { 0, minor ? 3 : 4, 7 })
            for (int o = -2; o <= 3; o++)
            {
                int cand = chordRoot + iv + 12 * o;
                int d = Math.Abs(cand - midi);
                // Only a strictly smaller distance wins, so ties go to the earlier interval: 62
                // over a C major chord is 2 away from both 60 and 64 and becomes 60.
                if (d < bestDist) { bestDist = d; best = cand; }
            }
        return best;
    }

    /// <summary>
    /// Equal temperament with note 69 at 440 Hz; 12 notes up doubles the frequency.
    /// </summary>
    static double Freq(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    static void Note(float[] l, float[] r, int rate, double start, double length, double freq, float amp, string voice, float pan)
    {
        int s0 = (int)(start * rate);
        double tail = voice switch { "bell" => 1.2, "pluck" => 0.5, "bass" => 0.15, "pad" => 0.4, _ => 0.3 };
        int n = (int)((length + tail) * rate);
        // The side panned towards keeps the full amp and the other gets amp * (1 - |pan|): a pan
        // of 0.3 gives 0.7 left and 1.0 right, and 0 gives full level on both.
        float gl = amp * (1 - pan) * 0.5f + amp * 0.5f * (1 - Math.Abs(pan));
        float gr = amp * (1 + pan) * 0.5f + amp * 0.5f * (1 - Math.Abs(pan));
        double w = 2 * Math.PI * freq / rate;
        for (int i = 0; i < n; i++)
        {
            int idx = s0 + i;
            if (idx >= l.Length) break;
            double t = (double)i / rate;
            double env, v;
            switch (voice)
            {
                case "bell":
                    // Bell and pluck decay from the moment they are struck. Unlike the other
                    // voices they use length only through n, the number of samples.
                    env = Math.Min(1, t / 0.004) * Math.Exp(-t * 2.6);
                    v = Math.Sin(w * i) + 0.35 * Math.Sin(2 * w * i) * Math.Exp(-t * 3) + 0.12 * Math.Sin(3.01 * w * i) * Math.Exp(-t * 5);
                    break;
                case "pluck":
                    env = Math.Min(1, t / 0.003) * Math.Exp(-t * 6);
                    v = Math.Sin(w * i) + 0.5 * Math.Sin(2 * w * i) * Math.Exp(-t * 8) + 0.25 * Math.Sin(3 * w * i) * Math.Exp(-t * 12);
                    break;
                case "bass":
                    env = Math.Min(1, t / 0.01) * (t < length ? 1 : Math.Max(0, 1 - (t - length) / tail)) * Math.Exp(-t * 1.2);
                    v = Math.Sin(w * i) + 0.2 * Math.Sin(2 * w * i);
                    break;
                case "pad":
                    env = Math.Min(1, t / 0.35) * (t < length ? 1 : Math.Max(0, 1 - (t - length) / tail));
                    // The second sine is 0.3% sharp, so the two drift in and out of phase and the
                    // pad swells slowly.
                    v = Math.Sin(w * i) + 0.3 * Math.Sin(w * 1.003 * i);
                    break;
                default: // soft: triangle with a gentle attack
                    env = Math.Min(1, t / 0.04) * (t < length ? 1 : Math.Max(0, 1 - (t - length) / tail)) * Math.Exp(-t * 0.8);
                    double ph = (freq * t) % 1.0;
                    v = 4 * Math.Abs(ph - 0.5) - 1;
                    break;
            }
            // Close every note with a short ramp so a cut-off tail never clicks.
            int left = n - i;
            if (left < rate / 40) env *= (double)left / (rate / 40);
            float s = (float)(v * env);
            l[idx] += s * gl;
            r[idx] += s * gr;
        }
    }

    /// <summary>A ping-pong echo: a sense of space without a reverb.</summary>
    static void Echo(float[] l, float[] r, int rate, double delay)
    {
        int d = (int)(delay * rate);
        for (int i = d; i < l.Length; i++)
        {
            // Going forwards in place, this reads samples that already hold echoes, so repeats
            // feed back and swap sides: 0.28 on the other channel after one delay, about 0.08 back
            // on the first after two.
            float fromL = l[i - d], fromR = r[i - d];
            l[i] += fromR * 0.28f;
            r[i] += fromL * 0.28f;
        }
    }

    static void Envelope(float[] l, float[] r, int rate)
    {
        // The fade-out lasts 2 seconds, or a third of the tune if that is shorter. First and last
        // samples are scaled to 0, so a loop joins at silence.
        int fadeIn = (int)(0.02 * rate), fadeOut = Math.Min(l.Length / 3, 2 * rate);
        for (int i = 0; i < fadeIn && i < l.Length; i++) { float g = (float)i / fadeIn; l[i] *= g; r[i] *= g; }
        for (int i = 0; i < fadeOut; i++)
        {
            int idx = l.Length - 1 - i;
            float g = (float)i / fadeOut;
            l[idx] *= g; r[idx] *= g;
        }
    }
}
