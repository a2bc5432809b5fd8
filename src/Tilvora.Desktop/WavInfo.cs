/*
 * Works out a wave file's playing time by walking its chunks: the format chunk gives the bytes per
 * second, the data chunk the byte count.
 */
namespace Tilvora.Desktop;

/// <summary>Reads what a RIFF/WAVE header says about the length, without decoding the samples.</summary>
public static class WavInfo
{
    public static float LengthSeconds(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (r.ReadUInt32() != 0x46464952 /* RIFF */) throw new InvalidDataException("not a RIFF file");
        r.ReadUInt32();
        if (r.ReadUInt32() != 0x45564157 /* WAVE */) throw new InvalidDataException("not a WAVE file");
        uint byteRate = 0;
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            uint id = r.ReadUInt32();
            uint size = r.ReadUInt32();
            // Chunk bodies are padded to even length, so size 5 advances 6 bytes. Computed before
            // the body is read, so a partly read chunk is still left at its end.
            long next = r.BaseStream.Position + size + (size & 1);
            if (id == 0x20746D66 /* "fmt " */)
            {
                r.ReadUInt16(); r.ReadUInt16(); r.ReadUInt32();
                byteRate = r.ReadUInt32();
            }
            else if (id == 0x61746164 /* data */)
            {
                if (byteRate == 0) throw new InvalidDataException("data before format");
                // A size beyond the file's end counts only the bytes present: 88200 left at 44100
                // per second gives 2 seconds.
                long available = Math.Min(size, r.BaseStream.Length - r.BaseStream.Position);
                return (float)((double)available / byteRate);
            }
            r.BaseStream.Position = next;
        }
        throw new InvalidDataException("no data chunk");
    }
}
