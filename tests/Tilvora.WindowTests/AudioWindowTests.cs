/*
 * Runs the whole game with music and sound switched on or off in its saved preferences, then
 * measures the recording it leaves. The test writes the preferences and an OpenAL configuration,
 * hands the latter over in an environment variable, and lets a short script play for two seconds
 * and quit. RmsAfter then parses the WAV file by hand, which is complete only once the program has
 * ended.
 */
using System.Text.Json;
using Xunit;

namespace Tilvora.WindowTests;

/// <summary>
/// The real audio path: OpenAL's file-writing driver stands in for a sound card, so what the
/// game plays lands in a WAV file the test can measure.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AudioWindowTests(XServer x)
{
    readonly GameProgram program = new(x);

    [WindowTheory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void MusicReachesTheDeviceOnlyWhenSwitchedOn(int switches, bool audible)
    {
        var dataDir = GameProgram.NewTempDir("data");
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"),
            JsonSerializer.Serialize(new Dictionary<string, int> { ["music"] = switches, ["sound"] = switches }));
        var output = Path.Combine(GameProgram.NewTempDir("audio"), "out.wav");
        var conf = Path.Combine(Path.GetDirectoryName(output)!, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {output}\n");

        var run = program.Run("wait 2\nquit\n", dataDir, env: new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("Audio unavailable", run.Log);
        // The first half second is skipped, so start-up does not count. Switched off, the samples
        // must be exactly zero, not merely quiet.
        float rms = RmsAfter(output, 0.5);
        if (audible) Assert.True(rms > 0.005, $"music should be heard, rms {rms}");
        else Assert.Equal(0f, rms);
    }

    /// <summary>Loudness of a float or 16-bit WAV from <paramref name="seconds"/> on.</summary>
    static float RmsAfter(string path, double seconds)
    {
        var b = File.ReadAllBytes(path);
        // Chunks begin at byte 12, after the RIFF tag, the file size and the WAVE tag.
        int channels = 0, rate = 0, bits = 0, pos = 12;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BitConverter.ToInt32(b, pos + 4);
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(b, pos + 10);
                rate = BitConverter.ToInt32(b, pos + 12);
                bits = BitConverter.ToInt16(b, pos + 22);
            }
            // Leaves pos on the first sample. The format chunk must have come before, or the check
            // below fails with zero channels.
            if (id == "data") { pos += 8; break; }
            pos += 8 + size;
        }
        Assert.True(channels > 0 && (bits == 16 || bits == 32), $"unexpected WAV format: {channels} ch, {bits} bits");
        int bytes = bits / 8;
        // The cast comes first, so the start falls on a whole frame: 0.5 s at 44100 Hz, stereo,
        // 16-bit is 22050 * 2 * 2 = 88200 bytes in.
        int start = pos + (int)(seconds * rate) * channels * bytes;
        double sum = 0;
        long n = 0;
        for (int i = start; i + bytes <= b.Length; i += bytes, n++)
        {
            // Scales 16-bit samples to -1..1, the range of float samples, so one threshold serves
            // both.
            double v = bits == 16 ? BitConverter.ToInt16(b, i) / 32768.0 : BitConverter.ToSingle(b, i);
            sum += v * v;
        }
        // Also keeps n above zero for the division below.
        Assert.True(n > rate / 2, "the device wrote less than half a second after start");
        return (float)Math.Sqrt(sum / n);
    }
}
