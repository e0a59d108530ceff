/*
 * Renders the game's twelve effects and two music loops as mono sample arrays and turns them into
 * clips. The first read of the lazy bank runs the renders in parallel; later reads get the same
 * arrays. Each render allocates a zeroed buffer, lets instrument methods add their samples to it,
 * and passes it through Finish, which must come last because it sets the level from the finished
 * mix. Music goes through Song, which places notes, chords and drums on a grid of eighths and
 * wraps tails round to the start. Renders share only read-only data, so buffers, noise,
 * oscillators and filters must stay local to each.
 */
using Engine;
using Velm.Fennoch;

namespace Velm.Media;

/// <summary>
/// The game's sounds, made at start-up from a few oscillators, noise and envelopes instead of shipped
/// recordings. Everything is rendered once per process and shared: clips never change.
/// </summary>
public static class SoundSynth
{
    /// <summary>
    /// Buffers, oscillators, decays and filters all take their time from this rate. A sine above
    /// half of it, 11025 Hz, would fold back to a lower pitch; the third harmonic of the highest
    /// bell, E7 at about 2637 Hz, reaches 7911 Hz.
    /// </summary>
    public const int SampleRate = 22050;

    private sealed record Bank(AudioClip[] Effects, AudioClip[] Music);

    // Every clip is independent, so they are rendered side by side on the worker threads.
    private static readonly Lazy<Bank> _bank = new(() =>
    {
        // GetValues returns the members in numeric order, and Effect later uses the number as an
        // index. That matches only while the enum runs from 0 without gaps: a skipped number would
        // shift the clips after it.
        var types = Enum.GetValues<AudioType>();
        // The effects come first and the music after them, because the finished array is cut at
        // types.Length: slots 0 to 11 are effects, 12 and 13 the tracks.
        var jobs = types.Select(t => (Name: t.ToString(), Render: (Func<float[]>)(() => RenderEffect(t))))
            .Append(("Meadow", RenderMeadow))
            .Append(("March", RenderMarch))
            .ToArray();
        var clips = new AudioClip[jobs.Length];
        // Each job writes only its own slot, so no lock is needed and the order in which jobs
        // finish does not matter. An exception in one render fails the whole bank, and the Lazy
        // throws it again at every later read.
        Parallel.For(0, jobs.Length, i => clips[i] = AudioClip.FromSamples(jobs[i].Name, jobs[i].Render(), 1, SampleRate));
        return new Bank(clips[..types.Length], clips[types.Length..]);
    });

    /// <summary>
    /// The first read renders the bank or, if another thread is already doing so, blocks until that
    /// thread is done.
    /// </summary>
    private static AudioClip[] _effectsValue => _bank.Value.Effects;

    /// <summary>
    /// Starts rendering the sounds on a worker thread, so that the window and the store open meanwhile and
    /// the first frame finds them ready instead of making them itself.
    /// </summary>
    public static void Prepare() => ThreadPool.QueueUserWorkItem(static _ => _ = _bank.Value);

    /// <summary>The clip of an effect, indexed by its number.</summary>
    public static AudioClip Effect(AudioType type) =>
        (int)type >= 0 && (int)type < _effectsValue.Length
            ? _effectsValue[(int)type]
            : throw new ArgumentOutOfRangeException(nameof(type), type, "No sound is made for this effect.");

    public static IReadOnlyList<AudioClip> Effects => _bank.Value.Effects;

    /// <summary>Looping background tracks; each ends exactly where it begins.</summary>
    public static IReadOnlyList<AudioClip> MusicTracks => _bank.Value.Music;

    /// <summary>
    /// Runs once per enum member while the bank is built. A new member needs a case here, or the
    /// throw leaves the game without any clip, not just without that one.
    /// </summary>
    internal static float[] RenderEffect(AudioType type) => type switch
    {
        AudioType.Coin => Coin(),
        AudioType.Key => Key(),
        AudioType.Success => Success(),
        AudioType.Failure => Failure(),
        AudioType.Treasure => Treasure(),
        AudioType.Applause => Applause(),
        AudioType.Blop => Blop(),
        AudioType.Shuffle => Shuffle(),
        AudioType.Jelly => Jelly(),
        AudioType.GateDestruct => GateDestruct(),
        AudioType.Fighting => Fighting(),
        AudioType.Shot => Shot(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "No sound is made for this effect."),
    };

    // ---- effects ----------------------------------------------------------------------------------

    // Two quick bright notes, a fifth up: the classic pick-up.
    private static float[] Coin()
    {
        var b = Buffer(0.42f);
        Bell(b, 0.000f, Note("B5"), 0.12f, 0.5f, brightness: 0.5f);
        // With a decay of 0.35 s this bell would ring for 1.75 s; Fit cuts it at the end of the
        // 0.42 s buffer, and the fade in Finish brings the cut down to zero.
        Bell(b, 0.075f, Note("E6"), 0.35f, 0.6f, brightness: 0.5f);
        return Finish(b, 0.8f);
    }

    // Metal rings struck twice.
    private static float[] Key()
    {
        var b = Buffer(0.55f);
        // The upper partials lie at about 1.5, 2.13 and 2.8 times the lowest, not at whole
        // multiples, which makes the ring metallic. The higher ones are quieter and die sooner.
        foreach (var (at, gain) in new[] { (0f, 0.6f), (0.09f, 0.45f) })
        {
            Partial(b, at, 2093f, 0.25f, gain);
            Partial(b, at, 3140f, 0.16f, gain * 0.6f);
            Partial(b, at, 4460f, 0.10f, gain * 0.4f);
            Partial(b, at, 5870f, 0.06f, gain * 0.25f);
        }
        return Finish(b, 0.7f);
    }

    // A rising arpeggio into a held major chord.
    private static float[] Success()
    {
        var b = Buffer(1.5f);
        string[] run = { "C5", "E5", "G5" };
        // Notes start 0.11 s apart but last 0.13 s, so they overlap. Three of them lead up to 0.33
        // s, where the chord and the kick start; a longer run needs those moved.
        for (int i = 0; i < run.Length; i++) Brass(b, i * 0.11f, Note(run[i]), 0.13f, 0.5f);
        foreach (var n in new[] { "C5", "E5", "G5", "C6" }) Brass(b, 0.33f, Note(n), 1.0f, 0.32f, vibrato: 5f);
        Kick(b, 0.33f, 0.5f);
        return Finish(b, 0.85f);
    }

    // Three falling notes over a dull thud.
    private static float[] Failure()
    {
        var b = Buffer(1.4f);
        // The cutoff falls along with the pitch, 900, 800, then 700 Hz, so each note is duller
        // than the one before.
        Brass(b, 0.00f, Note("G3"), 0.22f, 0.6f, cutoff: 900);
        Brass(b, 0.24f, Note("D#3"), 0.22f, 0.6f, cutoff: 800);
        Brass(b, 0.48f, Note("C3"), 0.8f, 0.65f, cutoff: 700, vibrato: 4f);
        Kick(b, 0.48f, 0.6f, from: 110, to: 40);
        return Finish(b, 0.8f);
    }

    // Sparkles climbing two octaves.
    private static float[] Treasure()
    {
        var b = Buffer(1.1f);
        string[] run = { "C6", "E6", "G6", "C7", "E7" };
        for (int i = 0; i < run.Length; i++) Bell(b, i * 0.07f, Note(run[i]), 0.45f, 0.4f, brightness: 0.35f);
        var rnd = new Noise(11);
        // Arguments are evaluated left to right, so each sparkle draws its time first (0.05 to
        // 0.85 s) and then its pitch (3000 to 6000 Hz). Another draw in between would change all
        // the later sparkles.
        for (int i = 0; i < 14; i++) Partial(b, 0.05f + (float)rnd.Next01() * 0.8f, 3000f + (float)rnd.Next01() * 3000f, 0.05f, 0.12f);
        return Finish(b, 0.75f);
    }

    // Many hands: short filtered noise bursts, swelling then fading.
    private static float[] Applause()
    {
        const float length = 2.4f;
        var b = Buffer(length);
        var rnd = new Noise(5);
        var t = 0f;
        while (t < length - 0.1f)
        {
            // Rises over the first 0.35 s and falls over the 1.2 s before 2.3 s: it is 0.5 at
            // 0.175 s and again at 1.7 s. At zero swell a clap still has a gain of 0.25.
            var swell = Math.Min(1f, t / 0.35f) * Math.Min(1f, (length - 0.1f - t) / 1.2f);
            Clap(b, t, 0.25f + 0.35f * swell * (0.6f + 0.4f * (float)rnd.Next01()), rnd, 900 + (float)rnd.Next01() * 1800);
            // The next clap follows after 12 to 42 ms. The fixed 12 ms guarantee that the loop
            // ends.
            t += 0.012f + (float)rnd.Next01() * 0.03f;
        }
        return Finish(b, 0.7f);
    }

    // A bubble popping: a fast upward sine sweep.
    private static float[] Blop()
    {
        var b = Buffer(0.16f);
        var phase = 0.0;
        for (int i = 0; i < b.Length; i++)
        {
            var s = (float)i / SampleRate;
            // The pitch climbs from 260 Hz towards 1160 Hz and has reached about 829 Hz after 30
            // ms.
            var f = 260 + 900 * (1 - Math.Exp(-s / 0.03));
            // The phase is summed step by step because the frequency changes; computing it as
            // frequency times time would give a wrong pitch during the sweep.
            phase += 2 * Math.PI * f / SampleRate;
            var env = Math.Min(1, s / 0.004) * Math.Exp(-s / 0.035);
            b[i] += (float)(Math.Sin(phase) * env * 0.9);
        }
        return Finish(b, 0.8f);
    }

    // Cards riffling: clicks that speed up, then settle.
    private static float[] Shuffle()
    {
        var b = Buffer(0.6f);
        var rnd = new Noise(3);
        const int ticks = 18;
        for (int i = 0; i < ticks; i++)
        {
            var u = (float)i / (ticks - 1);
            // The clicks crowd together towards 0.5 s: the first gap is about 57 ms, the last
            // under 2 ms. Dividing by ticks - 1 makes u reach exactly 1 on the last click.
            var at = 0.5f * (1 - (1 - u) * (1 - u));
            var gain = 0.55f * (1 - 0.5f * u);
            Click(b, at, gain, rnd, 0.006f);
        }
        return Finish(b, 0.7f);
    }

    // A soft wobbling squish.
    private static float[] Jelly()
    {
        var b = Buffer(0.34f);
        var phase = 0.0;
        var lp = new OnePole(1200);
        var rnd = new Noise(8);
        for (int i = 0; i < b.Length; i++)
        {
            var s = (float)i / SampleRate;
            var wobble = Math.Sin(2 * Math.PI * 22 * s) * 0.22 * Math.Exp(-s / 0.12);
            // Two pitch movements multiply: a 22 Hz wobble of at most 22 percent that dies away,
            // and a drop from 35 percent above the base, so the sound starts at 229.5 Hz and
            // settles at 170 Hz.
            var f = 170 * (1 + wobble) * (1 + 0.35 * Math.Exp(-s / 0.05));
            phase += 2 * Math.PI * f / SampleRate;
            var env = Math.Min(1, s / 0.015) * Math.Exp(-s / 0.09);
            var tone = Math.Sin(phase) + 0.25 * Math.Sin(2 * phase);
            var squish = lp.Step(rnd.NextSigned()) * Math.Exp(-s / 0.05) * 0.6;
            b[i] += (float)((tone * 0.7 + squish) * env);
        }
        return Finish(b, 0.75f);
    }

    // A heavy clank, a rumble and falling debris.
    private static float[] GateDestruct()
    {
        var b = Buffer(1.7f);
        Clank(b, 0, 0.9f, 420f);
        Kick(b, 0, 0.8f, from: 90, to: 30, decay: 0.35f);
        var rnd = new Noise(21);
        // Rumble draws one value per sample it writes from the same noise the debris uses.
        // Changing its start or decay, or the buffer's length, can therefore move the clicks
        // below.
        Rumble(b, 0.02f, 1.4f, 0.45f, rnd, 260);
        for (int i = 0; i < 10; i++) Click(b, 0.15f + (float)rnd.Next01() * 1.1f, 0.15f + (float)rnd.Next01() * 0.2f, rnd, 0.02f);
        return Finish(b, 0.85f);
    }

    // A crowd murmur with blades clashing now and then; rendered around a circle so it loops without a seam.
    private static float[] Fighting()
    {
        const float length = 4f;
        var b = Buffer(length);
        var n = b.Length;
        var rnd = new Noise(17);
        var murmur = CircularLowPass(rnd, n, 500);
        var chatter = CircularLowPass(rnd, n, 900);
        for (int i = 0; i < n; i++)
        {
            var u = (double)i / n;
            // Swells whose periods divide the loop, so the murmur's level matches at the seam.
            var level = 0.55 + 0.25 * Math.Sin(2 * Math.PI * 2 * u) + 0.15 * Math.Sin(2 * Math.PI * 5 * u + 1);
            b[i] += (float)((murmur[i] * 1.6 + chatter[i] * 0.6) * level * 0.55);
        }
        for (int i = 0; i < 9; i++)
        {
            // Each clash stays in the first 30 percent of its own slot of 4/9 s, so clashes never
            // bunch up. The last can start at 3.69 s and ring for 0.54 s, past the end of the
            // loop, which is why these partials wrap.
            var at = (i + 0.3f * (float)rnd.Next01()) * length / 9;
            var f = 1500 + (float)rnd.Next01() * 900;
            PartialWrap(b, at, f, 0.09f, 0.28f);
            PartialWrap(b, at, f * 1.47f, 0.06f, 0.2f);
            PartialWrap(b, at, f * 2.13f, 0.04f, 0.12f);
        }
        // The loop flag leaves out the closing fade, which would be heard as a gap at every
        // repeat.
        return Finish(b, 0.6f, loop: true);
    }

    // A cannon-like clank.
    private static float[] Shot()
    {
        var b = Buffer(0.4f);
        Clank(b, 0, 0.7f, 900f);
        Kick(b, 0, 0.7f, from: 140, to: 55, decay: 0.1f);
        Rumble(b, 0, 0.12f, 0.5f, new Noise(4), 2500);
        return Finish(b, 0.8f);
    }

    // ---- music ------------------------------------------------------------------------------------

    private readonly record struct Step(string? Note, int Eighths);

    // Semitones above each chord's root, one per eighth.
    private static readonly int[] OctaveBass = { 0, 12, 0, 12, 0, 12, 7, 12 };
    /// <summary>
    /// Song reads entries 0 to 7 for every bar, so a pattern needs at least eight.
    /// </summary>
    private static readonly int[] MarchBass = { 0, 0, 12, 0, 7, 0, 12, 7 };

    /// <summary>A sunny C major loop: square lead, triangle bass, soft drums.</summary>
    private static float[] RenderMeadow()
    {
        const float bpm = 112;
        string[] chords = { "C", "Am", "F", "G", "C", "Am", "F", "G" };
        // Pairs of note and length in eighths. Each bar adds up to 8 and there is one bar per
        // chord, 64 eighths in all. Nothing checks this: a shorter melody leaves silence at the
        // end, a longer one wraps over the beginning.
        var melody = Parse(
            "E5 2 G5 2 C6 2 G5 2 | A5 3 G5 1 E5 2 C5 2 | F5 2 A5 2 C6 3 A5 1 | G5 3 F5 1 E5 2 D5 2 | " +
            "E5 2 G5 2 C6 2 E6 2 | D6 3 C6 1 A5 2 E5 2 | F5 2 A5 2 B5 2 D6 2 | C6 6 - 2");
        return Song(bpm, chords, melody, leadDuty: 0.25f, bassPattern: OctaveBass, swingHats: false);
    }

    /// <summary>A bouncier A minor loop.</summary>
    private static float[] RenderMarch()
    {
        const float bpm = 128;
        string[] chords = { "Am", "F", "C", "G", "Am", "F", "G", "Am" };
        var melody = Parse(
            "A4 1 C5 1 E5 2 A5 2 G5 1 E5 1 | F5 3 E5 1 C5 2 A4 2 | G4 1 C5 1 E5 2 G5 3 E5 1 | D5 2 G5 2 B4 2 D5 2 | " +
            "E5 2 A5 2 C6 2 B5 1 A5 1 | A5 3 G5 1 F5 2 C5 2 | B4 2 D5 2 G5 2 F5 1 D5 1 | E5 2 C5 2 A4 4");
        return Song(bpm, chords, melody, leadDuty: 0.5f, bassPattern: MarchBass, swingHats: true);
    }

    private static float[] Song(float bpm, string[] chords, List<Step> melody, float leadDuty, int[] bassPattern, bool swingHats)
    {
        // At 128 bpm an eighth lasts 0.234 s and a bar 1.875 s, so eight chords make a 15 s loop
        // of 330750 samples.
        var eighth = 60f / bpm / 2;
        var bar = eighth * 8;
        var length = bar * chords.Length;
        var n = (int)Math.Round(length * SampleRate);
        var b = new float[n];

        // Lead.
        var t = 0f;
        foreach (var step in melody)
        {
            var dur = step.Eighths * eighth;
            // The note is released after 92 percent of its step, so repeated notes are heard
            // apart. A rest plays nothing but still moves the time on.
            if (step.Note != null) Square(b, t, Note(step.Note), dur * 0.92f, 0.16f, leadDuty, wrap: true);
            t += dur;
        }

        for (int i = 0; i < chords.Length; i++)
        {
            var start = i * bar;
            // For Am this is A3, 220 Hz. The halving below starts the bass at 110 Hz, and a
            // pattern entry of 12 lifts it back to 220 Hz.
            var root = ChordRoot(chords[i]);
            // Bass: one note per eighth from the pattern, an octave below the chord.
            for (int k = 0; k < 8; k++)
                Triangle(b, start + k * eighth, root * MathF.Pow(2, bassPattern[k] / 12f) / 2, eighth * 0.85f, 0.3f, wrap: true);
            // Soft pad: the chord's triad held for the bar.
            foreach (var f in Triad(chords[i])) Pad(b, start, f, bar, 0.045f);
            // Drums: kick on 1 and 3, snare on 2 and 4, hats on eighths.
            for (int beat = 0; beat < 4; beat++)
            {
                var at = start + beat * eighth * 2;
                // Seeds come from bar and beat, so each snare differs from the next yet is the
                // same in every run. Hat seeds start at 100, clear of the snares' highest, 31.
                if (beat % 2 == 0) Kick(b, at, 0.45f, wrap: true); else Snare(b, at, 0.16f, new Noise(i * 4 + beat));
                var hatNoise = new Noise(100 + i * 8 + beat);
                Hat(b, at, 0.06f, hatNoise);
                // The second hat goes on with the same noise, so it is not a copy of the first.
                // Swing delays it by 15 percent of an eighth, about 35 ms at 128 bpm.
                Hat(b, at + eighth * (swingHats ? 1.15f : 1f), 0.04f, hatNoise);
            }
        }
        // Comes after all instruments so that everything echoes, and before Finish so that the
        // echoes count towards the peak. Three eighths at 128 bpm are 15503 samples.
        Echo(b, (int)(eighth * 3 * SampleRate), 0.22f);
        return Finish(b, 0.7f, loop: true);
    }

    /// <summary>
    /// The bars are only for the eye. "C6 6 - 2" becomes C6 for six eighths and a rest, stored as a
    /// null note, for two. A last token without a partner is dropped; a length that is no number
    /// throws.
    /// </summary>
    private static List<Step> Parse(string text)
    {
        var steps = new List<Step>();
        var tokens = text.Replace("|", " ").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i + 1 < tokens.Length; i += 2)
            steps.Add(new Step(tokens[i] == "-" ? null : tokens[i], int.Parse(tokens[i + 1], System.Globalization.CultureInfo.InvariantCulture)));
        return steps;
    }

    /// <summary>
    /// Only a trailing m is taken off, so "Am" gives "A3". Any other chord suffix would end up in
    /// the octave and fail to parse in Note.
    /// </summary>
    private static float ChordRoot(string chord) => Note(chord.TrimEnd('m') + "3");

    private static float[] Triad(string chord)
    {
        var minor = chord.EndsWith('m');
        var root = Note(chord.TrimEnd('m') + "4");
        // Root, third and fifth, the third being 3 semitones up in minor and 4 in major. Am gives
        // about 440, 523 and 659 Hz.
        return new[] { root, root * MathF.Pow(2, (minor ? 3 : 4) / 12f), root * MathF.Pow(2, 7 / 12f) };
    }

    /// <summary>Frequency of a note name such as "A4", "C#5" or "Eb3".</summary>
    internal static float Note(string name)
    {
        int[] semis = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G from C
        var letter = char.ToUpperInvariant(name[0]);
        var semi = semis[letter - 'A'];
        var i = 1;
        // The accidental moves the note by a semitone and i past it, so the octave is read from
        // the right place. A flat must be a lower-case b.
        if (name[i] == '#') { semi++; i++; } else if (name[i] == 'b') { semi--; i++; }
        var octave = int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture);
        // Octaves start at C, and A4 is number 69, which gives 440 Hz. "Eb3" is 12 * 4 + 3 = 51,
        // 18 semitones lower, about 155.6 Hz.
        var midi = 12 * (octave + 1) + semi;
        return 440f * MathF.Pow(2, (midi - 69) / 12f);
    }

    // ---- instruments ------------------------------------------------------------------------------

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>How many samples from <paramref name="start"/> fit: all of them when the sound wraps round a loop.</summary>
    private static int Fit(float[] b, int start, int count, bool wrap) => wrap ? count : Math.Max(0, Math.Min(count, b.Length - start));

    /// <summary>
    /// Adds to what is there, so sounds may overlap and be placed in any order.
    /// </summary>
    private static void Add(float[] b, int index, float value, bool wrap)
    {
        // The remainder of a negative number is negative in C#, hence the second step: index -1 in
        // a buffer of 10 becomes 9. Without wrapping, the cast to uint turns a negative index into
        // a huge one, so a single comparison rejects both ends.
        if (wrap) b[((index % b.Length) + b.Length) % b.Length] += value;
        else if ((uint)index < (uint)b.Length) b[index] += value;
    }

    /// <summary>A decaying sine with a few harmonics, like a struck bar.</summary>
    private static void Bell(float[] b, float at, float freq, float decay, float gain, float brightness)
    {
        var start = (int)(at * SampleRate);
        // After five decay times the level is below 1 percent, so stopping there is hardly
        // audible.
        var count = (int)(decay * 5 * SampleRate);
        count = Fit(b, start, count, false);
        var (h1, h2, h3) = (new Sine(freq), new Sine(2 * freq), new Sine(3 * freq));
        // The harmonics' own decays multiply with the main one, so the tone starts bright and ends
        // as nearly a pure sine.
        var (e1, e2, e3) = (new Decay(decay), new Decay(decay * 0.4), new Decay(decay * 0.25));
        for (int i = 0; i < count; i++)
        {
            var s = (double)i / SampleRate;
            var env = Math.Min(1, s / 0.002) * e1.Next();
            var v = h1.Next() + brightness * h2.Next() * e2.Next() + brightness * 0.5 * h3.Next() * e3.Next();
            Add(b, start + i, (float)(v * env * gain), false);
        }
    }

    private static void Partial(float[] b, float at, float freq, float decay, float gain) => PartialCore(b, at, freq, decay, gain, false);
    private static void PartialWrap(float[] b, float at, float freq, float decay, float gain) => PartialCore(b, at, freq, decay, gain, true);

    private static void PartialCore(float[] b, float at, float freq, float decay, float gain, bool wrap)
    {
        var start = (int)(at * SampleRate);
        var count = (int)(decay * 6 * SampleRate);
        count = Fit(b, start, count, wrap);
        var osc = new Sine(freq);
        var env = new Decay(decay);
        for (int i = 0; i < count; i++)
        {
            var s = (double)i / SampleRate;
            // The 1 ms ramp starts the partial from silence and so avoids a click.
            Add(b, start + i, (float)(osc.Next() * Math.Min(1, s / 0.001) * env.Next() * gain), wrap);
        }
    }

    /// <summary>A low-passed saw with a soft attack: a small brass section.</summary>
    private static void Brass(float[] b, float at, float freq, float length, float gain, float cutoff = 2400, float vibrato = 0)
    {
        var start = (int)(at * SampleRate);
        // The extra 0.25 s is for the release after the note's length.
        var count = (int)((length + 0.25f) * SampleRate);
        count = Fit(b, start, count, false);
        var lp = new OnePole(cutoff);
        var phase = 0.0;
        for (int i = 0; i < count; i++)
        {
            var s = (double)i / SampleRate;
            // The vibrato bends the pitch by 0.6 percent either way and grows over the first 0.2
            // s, so a note starts on pitch.
            var f = freq * (1 + (vibrato > 0 ? 0.006 * Math.Sin(2 * Math.PI * vibrato * s) * Math.Min(1, s / 0.2) : 0));
            phase += f / SampleRate;
            // The phase counts whole cycles, not radians. This maps it to -1 to 1 starting from
            // zero: 0.25 gives 0.5 and 0.75 gives -0.5.
            var saw = 2 * (phase - Math.Floor(phase + 0.5));
            // The held level sinks from 1 to 0.75, and the release starts from the same 0.75.
            // Change both together, or the level jumps when the note ends.
            var env = Math.Min(1, s / 0.02) * (s < length ? 1 - 0.25 * s / Math.Max(length, 0.01) : 0.75 * Math.Exp(-(s - length) / 0.06));
            Add(b, start + i, (float)(lp.Step(saw) * env * gain), false);
        }
    }

    private static void Square(float[] b, float at, float freq, float length, float gain, float duty, bool wrap)
    {
        var start = (int)(at * SampleRate);
        var count = (int)((length + 0.05f) * SampleRate);
        count = Fit(b, start, count, wrap);
        var lp = new OnePole(3500);
        var (pluck, release) = (new Decay(0.08), new Decay(0.015));
        var step = freq / SampleRate;
        var p = 0.0;
        for (int i = 0; i < count; i++)
        {
            var s = (double)i / SampleRate;
            // Centred, so a narrow pulse adds no offset.
            var sq = (p < duty ? 1.0 : -1.0) - (2 * duty - 1);
            p += step;
            // One subtraction is enough, as a step is less than a full cycle for any pitch below
            // the sample rate.
            if (p >= 1) p -= 1;
            // The release is stepped only once the note has ended, so it starts from 1 there and
            // carries on near the held level of 0.7.
            var env = Math.Min(1, s / 0.005) * (s < length ? 0.7 + 0.3 * pluck.Next() : 0.7 * release.Next());
            Add(b, start + i, (float)(lp.Step(sq) * env * gain), wrap);
        }
    }

    private static void Triangle(float[] b, float at, float freq, float length, float gain, bool wrap)
    {
        var start = (int)(at * SampleRate);
        var count = (int)((length + 0.03f) * SampleRate);
        count = Fit(b, start, count, wrap);
        for (int i = 0; i < count; i++)
        {
            var s = (double)i / SampleRate;
            var p = s * freq % 1.0;
            // The wave starts at its top: a phase of 0 gives 1, 0.25 gives 0 and 0.5 gives -1. The
            // 4 ms attack below keeps that start from clicking.
            var tri = 4 * Math.Abs(p - 0.5) - 1;
            var env = Math.Min(1, s / 0.004) * (s < length ? 1 - 0.3 * s / length : 0.7 * Math.Exp(-(s - length) / 0.01));
            Add(b, start + i, (float)(tri * env * gain), wrap);
        }
    }

    private static void Pad(float[] b, float at, float freq, float length, float gain)
    {
        var start = (int)(at * SampleRate);
        var count = (int)(length * SampleRate);
        count = Fit(b, start, count, true);
        var (h1, h2) = (new Sine(freq), new Sine(2 * freq, 0.5));
        for (int i = 0; i < count; i++)
        {
            var s = (double)i / SampleRate;
            // The level is zero at both ends of the bar, so one chord gives way to the next
            // without a click.
            var env = Math.Min(1, s / 0.15) * Math.Min(1, (length - s) / 0.15);
            Add(b, start + i, (float)((h1.Next() + 0.3 * h2.Next()) * env * gain), true);
        }
    }

    private static void Kick(float[] b, float at, float gain, float from = 150, float to = 45, float decay = 0.12f, bool wrap = false)
    {
        var start = (int)(at * SampleRate);
        var count = (int)(decay * 5 * SampleRate);
        count = Fit(b, start, count, wrap);
        var phase = 0.0;
        var (sweep, env) = (new Decay(0.03), new Decay(decay));
        for (int i = 0; i < count; i++)
        {
            var s = (double)i / SampleRate;
            // The pitch falls quickly towards its end value, which gives the punch: from 150 to 45
            // Hz, it is at about 84 Hz after 30 ms.
            var f = to + (from - to) * sweep.Next();
            phase += 2 * Math.PI * f / SampleRate;
            Add(b, start + i, (float)(Math.Sin(phase) * env.Next() * Math.Min(1, s / 0.001) * gain), wrap);
        }
    }

    private static void Snare(float[] b, float at, float gain, Noise rnd)
    {
        var start = (int)(at * SampleRate);
        var count = (int)(0.18f * SampleRate);
        count = Fit(b, start, count, true);
        var hp = new HighPass(900);
        var (rattle, body, tone) = (new Decay(0.05), new Decay(0.03), new Sine(190));
        for (int i = 0; i < count; i++)
        {
            // The noise outlasts the tone, 50 ms against 30 ms, so the hit starts with body and
            // ends as rattle.
            var v = hp.Step(rnd.NextSigned()) * rattle.Next() + 0.5 * tone.Next() * body.Next();
            Add(b, start + i, (float)(v * gain), true);
        }
    }

    private static void Hat(float[] b, float at, float gain, Noise rnd)
    {
        var start = (int)(at * SampleRate);
        var count = (int)(0.05f * SampleRate);
        count = Fit(b, start, count, true);
        var hp = new HighPass(6000);
        var env = new Decay(0.012);
        for (int i = 0; i < count; i++)
            Add(b, start + i, (float)(hp.Step(rnd.NextSigned()) * env.Next() * gain), true);
    }

    private static void Clap(float[] b, float at, float gain, Noise rnd, float tone)
    {
        var start = (int)(at * SampleRate);
        var count = (int)(0.06f * SampleRate);
        count = Fit(b, start, count, false);
        var hp = new HighPass(tone);
        // Together with the high-pass this leaves a band from tone to 2.5 times tone, such as 900
        // to 2250 Hz.
        var lp = new OnePole(tone * 2.5f);
        for (int i = 0; i < count; i++)
        {
            var s = (double)i / SampleRate;
            Add(b, start + i, (float)(lp.Step(hp.Step(rnd.NextSigned())) * Math.Exp(-s / 0.011) * gain), false);
        }
    }

    private static void Click(float[] b, float at, float gain, Noise rnd, float decay)
    {
        var start = (int)(at * SampleRate);
        var count = (int)(decay * 6 * SampleRate);
        count = Fit(b, start, count, false);
        var hp = new HighPass(2500);
        for (int i = 0; i < count; i++)
        {
            var s = (double)i / SampleRate;
            Add(b, start + i, (float)(hp.Step(rnd.NextSigned()) * Math.Exp(-s / decay) * gain), false);
        }
    }

    /// <summary>Inharmonic metal partials over a noise hit.</summary>
    private static void Clank(float[] b, float at, float gain, float freq)
    {
        float[] ratios = { 1f, 2.76f, 4.4f, 5.93f };
        float[] decays = { 0.22f, 0.12f, 0.08f, 0.05f };
        // The ratios and decays are read in pairs, so both arrays need the same length. The gains
        // fall from 0.5 to 0.23; a fifth partial would get 0.14.
        for (int k = 0; k < ratios.Length; k++) Partial(b, at, freq * ratios[k], decays[k], gain * (0.5f - k * 0.09f));
        // Its own fixed noise makes the hit the same each time and leaves the caller's noise
        // sequence alone.
        Rumble(b, at, 0.05f, gain * 0.6f, new Noise(99), 4000);
    }

    private static void Rumble(float[] b, float at, float decay, float gain, Noise rnd, float cutoff)
    {
        var start = (int)(at * SampleRate);
        // The decay is a time constant, not a length: 1.4 asks for 5.6 s, and Fit cuts that to
        // what the buffer holds.
        var count = (int)(decay * 4 * SampleRate);
        count = Fit(b, start, count, false);
        var lp = new OnePole(cutoff);
        for (int i = 0; i < count; i++)
        {
            var s = (double)i / SampleRate;
            Add(b, start + i, (float)(lp.Step(rnd.NextSigned()) * 2 * Math.Exp(-s / decay) * gain), false);
        }
    }

    /// <summary>A soft feedback echo, going round the buffer so a loop's tail lands at its start.</summary>
    private static void Echo(float[] b, int delay, float feedback)
    {
        // The loop below corrects a negative source index only once, so the delay must be shorter
        // than the buffer.
        if (delay <= 0 || delay >= b.Length) return;
        var wet = new float[b.Length];
        var lp = new OnePole(2500);
        // In the first lap the echoes from the buffer's end are still missing at its start. Later
        // laps overwrite wet with them included, and b stays dry until the laps are done, so
        // nothing piles up.
        for (int lap = 0; lap < 3; lap++)
            for (int i = 0; i < b.Length; i++)
            {
                var src = i - delay;
                if (src < 0) src += b.Length;
                // Feedback is applied on reading and again on writing: at 0.22 the first echo has
                // 0.22 of the level, the second only about 0.011, before filtering.
                wet[i] = (float)lp.Step(b[src] + wet[src] * feedback) * feedback;
            }
        for (int i = 0; i < b.Length; i++) b[i] += wet[i];
    }

    /// <summary>Low-passed noise filtered round a circle: the last sample runs smoothly into the first.</summary>
    private static double[] CircularLowPass(Noise rnd, int n, float cutoff)
    {
        var raw = new double[n];
        for (int i = 0; i < n; i++) raw[i] = rnd.NextSigned();
        var lp = new OnePole(cutoff);
        var outp = new double[n];
        // The first lap only brings the filter to its state at the end of the noise; the second
        // starts from there and overwrites the result. The noise is stored because both laps must
        // read the same values.
        for (int lap = 0; lap < 2; lap++)
            for (int i = 0; i < n; i++) outp[i] = lp.Step(raw[i]);
        return outp;
    }

    /// <summary>Scales to the given peak with a soft limit; a one-shot also fades out its last few milliseconds.</summary>
    private static float[] Finish(float[] b, float peak, bool loop = false)
    {
        if (!loop)
        {
            var fade = Math.Min(b.Length, SampleRate / 100);
            // The fade covers 220 samples, about 10 ms, and the very last sample becomes zero.
            for (int i = 0; i < fade; i++) b[b.Length - 1 - i] *= (float)i / fade;
        }
        var max = 0f;
        foreach (var v in b) max = Math.Max(max, Math.Abs(v));
        // A silent buffer is left as it is, since the scale would divide by zero.
        if (max > 0)
        {
            var k = peak / max;
            // The curve maps 1 to 1 and lifts what lies below, so with a peak of 0.8 the loudest
            // sample comes out at about 0.88. A peak of up to 1 keeps the result within -1 to 1.
            for (int i = 0; i < b.Length; i++) b[i] = MathF.Tanh(b[i] * k * 1.1f) / MathF.Tanh(1.1f);
        }
        return b;
    }

    /// <summary>A sine oscillator stepped by rotating a phasor: no trigonometry per sample.</summary>
    private struct Sine
    {
        /// <summary>
        /// Next changes these fields and this is a struct, so it must be kept in a plain local:
        /// stepping a copy or a readonly field would repeat the same value.
        /// </summary>
        private double _c, _s;
        private readonly double _cw, _sw;
        private int _n;

        public Sine(double freq, double phase = 0)
        {
            var w = 2 * Math.PI * freq / SampleRate;
            (_cw, _sw) = (Math.Cos(w), Math.Sin(w));
            (_c, _s) = (Math.Cos(phase), Math.Sin(phase));
            _n = 0;
        }

        public double Next()
        {
            // The value is taken before the step, so the first one is the sine of the starting
            // phase.
            var v = _s;
            (_c, _s) = (_c * _cw - _s * _sw, _s * _cw + _c * _sw);
            if (++_n == 4096)
            {
                // Keep the phasor on the unit circle as rounding errors build up.
                var k = 1 / Math.Sqrt(_c * _c + _s * _s);
                _c *= k; _s *= k; _n = 0;
            }
            return v;
        }
    }

    /// <summary>exp(-t / seconds), one sample at a time.</summary>
    private struct Decay(double seconds)
    {
        /// <summary>
        /// The factor for one sample: after the given number of seconds the level is down to about
        /// 0.37. The first Next returns 1.
        /// </summary>
        private readonly double _k = Math.Exp(-1.0 / (seconds * SampleRate));
        private double _v = 1;
        public double Next() { var v = _v; _v *= _k; return v; }
    }

    /// <summary>Deterministic white noise, so every run sounds the same.</summary>
    private sealed class Noise(int seed)
    {
        /// <summary>
        /// Setting the lowest bit keeps the state from being zero, from which the shifts below
        /// could never leave.
        /// </summary>
        private uint _state = (uint)(seed * 2654435761u) | 1;

        public double Next01()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // The state is never zero, so the result lies above 0 and can be exactly 1.
            return _state / (double)uint.MaxValue;
        }

        public double NextSigned() => Next01() * 2 - 1;
    }

    private sealed class OnePole(float cutoff)
    {
        /// <summary>
        /// The share of the distance to the input covered with each sample, about 0.13 at 500 Hz.
        /// The output starts at zero and depends on all earlier samples, so each sound needs its
        /// own filter, fed in order.
        /// </summary>
        private readonly double _a = 1 - Math.Exp(-2 * Math.PI * cutoff / SampleRate);
        private double _y;
        public double Step(double x) => _y += _a * (x - _y);
    }

    private sealed class HighPass(float cutoff)
    {
        private readonly OnePole _low = new(cutoff);
        /// <summary>
        /// What the low-pass follows is taken away, so slow movement cancels out and fast movement
        /// remains.
        /// </summary>
        public double Step(double x) => x - _low.Step(x);
    }
}
