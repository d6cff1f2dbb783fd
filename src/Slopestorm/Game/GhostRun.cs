using System.Globalization;
using Engine.Storage;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Game;

/// <summary>
/// A run of the player's runner, sampled 30 times a second from the start tap: position and facing. The buffers
/// are made once with a fixed capacity, so recording allocates nothing; a run longer than the capacity keeps its
/// first part. The record form is a small header (the level, the course seed, whether the run reached the
/// finish and its time), the samples in 1/128 units as deltas, deflated, and a CRC-32 over everything, so a torn
/// or foreign record is recognised and refused.
/// </summary>
public sealed class GhostRun
{
    public const int SamplesPerSecond = 30;
    public const float SampleInterval = 1f / SamplesPerSecond;

    /// <summary>Samples for the longest race there can be (a race past its descent time is lost), with room to spare.</summary>
    public const int DefaultCapacity = SamplesPerSecond * 240;

    private const uint Magic = 0x52474753; // "SGGR" read little-endian
    private const byte FormatVersion = 1;
    private const int HeaderSize = 4 + 1 + 1 + 1 + 1 + 4 + 4 + 4 + 4 + 12 + 4;
    private const int BytesPerSample = 2 + 2 + 2 + 1;
    private const float Units = 128f;

    private readonly float[] _x;
    private readonly float[] _y;
    private readonly float[] _z;
    private readonly float[] _yaw;

    public GhostRun(int capacity = DefaultCapacity)
    {
        if (capacity < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(capacity));
        }
        _x = new float[capacity];
        _y = new float[capacity];
        _z = new float[capacity];
        _yaw = new float[capacity];
    }

    public int Capacity => _x.Length;

    public int Count { get; private set; }

    public int Level { get; set; }

    public int Seed { get; set; }

    /// <summary>Whether the run reached the finish (otherwise it was caught, or the race was left).</summary>
    public bool Finished { get; set; }

    /// <summary>The run's time from the start tap to its end, in game seconds.</summary>
    public float Seconds { get; set; }

    /// <summary>Seconds from the first sample to the last.</summary>
    public float Duration => Count > 1 ? (Count - 1) * SampleInterval : 0f;

    /// <summary>The lowest height the run reached: how far down the course it got.</summary>
    public float LowestY
    {
        get
        {
            float low = float.PositiveInfinity;
            for (int i = 0; i < Count; i++)
            {
                low = MathF.Min(low, _y[i]);
            }
            return low;
        }
    }

    public void Clear()
    {
        Count = 0;
        Finished = false;
        Seconds = 0f;
    }

    /// <summary>Adds the next sample; false once the buffers are full.</summary>
    public bool Add(Vector3 position, float yawDegrees)
    {
        if (Count >= _x.Length)
        {
            return false;
        }
        _x[Count] = position.X;
        _y[Count] = position.Y;
        _z[Count] = position.Z;
        _yaw[Count] = yawDegrees;
        Count++;
        return true;
    }

    public Vector3 PositionOf(int sample) => new(_x[sample], _y[sample], _z[sample]);

    public float YawOf(int sample) => _yaw[sample];

    /// <summary>Where the run was <paramref name="seconds"/> after the start tap (between samples, in a straight line).</summary>
    public Vector3 PositionAt(float seconds, out float yawDegrees)
    {
        if (Count == 0)
        {
            yawDegrees = 0f;
            return Vector3.Zero;
        }
        float f = MathF.Max(0f, seconds) * SamplesPerSecond;
        int i = (int)f;
        if (i >= Count - 1)
        {
            yawDegrees = _yaw[Count - 1];
            return PositionOf(Count - 1);
        }
        float u = f - i;
        // The facing turns in a tween of its own; the nearer sample's is close enough.
        yawDegrees = u < 0.5f ? _yaw[i] : _yaw[i + 1];
        return Vector3.Lerp(PositionOf(i), PositionOf(i + 1), u);
    }

    /// <summary>Whether this run should replace <paramref name="other"/> as the ghost of the same course.</summary>
    public bool IsBetterThan(GhostRun other)
    {
        if (Finished != other.Finished)
        {
            return Finished;
        }
        return Finished ? Seconds < other.Seconds : LowestY < other.LowestY;
    }

    /// <summary>The record form of the run.</summary>
    public byte[] Encode()
    {
        int n = Count;
        var raw = new byte[n * BytesPerSample];
        var origin = n > 0 ? PositionOf(0) : Vector3.Zero;
        int px = 0, py = 0, pz = 0;
        for (int i = 0; i < n; i++)
        {
            int qx = Quantise(_x[i] - origin.X), qy = Quantise(_y[i] - origin.Y), qz = Quantise(_z[i] - origin.Z);
            BinaryPrimitives.WriteInt16LittleEndian(raw.AsSpan(i * 2), Delta(qx, ref px));
            BinaryPrimitives.WriteInt16LittleEndian(raw.AsSpan(n * 2 + i * 2), Delta(qy, ref py));
            BinaryPrimitives.WriteInt16LittleEndian(raw.AsSpan(n * 4 + i * 2), Delta(qz, ref pz));
            float turns = _yaw[i] / 360f;
            raw[n * 6 + i] = (byte)((int)MathF.Round((turns - MathF.Floor(turns)) * 256f) & 0xFF);
        }

        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            deflate.Write(raw);
        }
        int payload = (int)packed.Length;
        var record = new byte[HeaderSize + payload + 4];
        var span = record.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        span[4] = FormatVersion;
        span[5] = SamplesPerSecond;
        span[6] = (byte)(Finished ? 1 : 0);
        span[7] = 0;
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], Level);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], Seed);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], n);
        BinaryPrimitives.WriteSingleLittleEndian(span[20..], Seconds);
        BinaryPrimitives.WriteSingleLittleEndian(span[24..], origin.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[28..], origin.Y);
        BinaryPrimitives.WriteSingleLittleEndian(span[32..], origin.Z);
        BinaryPrimitives.WriteInt32LittleEndian(span[36..], payload);
        packed.GetBuffer().AsSpan(0, payload).CopyTo(span[HeaderSize..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(HeaderSize + payload)..], Crc32.Compute(span[..(HeaderSize + payload)]));
        return record;
    }

    /// <summary>
    /// Reads a record stored as the ghost of <paramref name="level"/> on the course of <paramref name="seed"/>; a
    /// record that is torn, damaged, of another format or of another level or course is refused with the reason.
    /// </summary>
    public static bool TryDecode(byte[]? record, int level, int seed, out GhostRun? run, out string problem)
    {
        run = null;
        if (record == null || record.Length < HeaderSize + 4)
        {
            problem = "the record is cut short";
            return false;
        }
        var span = record.AsSpan();
        if (BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic)
        {
            problem = "it is not a ghost record";
            return false;
        }
        if (span[4] != FormatVersion || span[5] != SamplesPerSecond)
        {
            problem = $"its format ({span[4]}, {span[5]} samples a second) is not this game's";
            return false;
        }
        int payload = BinaryPrimitives.ReadInt32LittleEndian(span[36..]);
        if (payload < 0 || payload != record.Length - HeaderSize - 4)
        {
            problem = "the record is cut short";
            return false;
        }
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(span[(HeaderSize + payload)..]);
        if (crc != Crc32.Compute(span[..(HeaderSize + payload)]))
        {
            problem = "the record is damaged (its check does not match)";
            return false;
        }
        int recordLevel = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        int recordSeed = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
        if (recordLevel != level || recordSeed != seed)
        {
            problem = $"it belongs to another course (level {recordLevel + 1}, seed {recordSeed})";
            return false;
        }
        int n = BinaryPrimitives.ReadInt32LittleEndian(span[16..]);
        if (n < 1 || n > DefaultCapacity)
        {
            problem = $"it holds {n} samples";
            return false;
        }
        // A run with no time could never be beaten.
        float seconds = BinaryPrimitives.ReadSingleLittleEndian(span[20..]);
        if (!(seconds > 0f) || !float.IsFinite(seconds))
        {
            problem = "its time (" + seconds.ToString(CultureInfo.InvariantCulture) + " s) is not above zero";
            return false;
        }

        var raw = new byte[n * BytesPerSample];
        try
        {
            using var packed = new MemoryStream(record, HeaderSize, payload, writable: false);
            using var inflate = new DeflateStream(packed, CompressionMode.Decompress);
            inflate.ReadExactly(raw);
            if (inflate.ReadByte() >= 0)
            {
                problem = "it holds more samples than it says";
                return false;
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException)
        {
            problem = "its samples cannot be read (" + ex.Message + ")";
            return false;
        }

        var origin = new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(span[24..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[28..]),
            BinaryPrimitives.ReadSingleLittleEndian(span[32..]));
        var result = new GhostRun(n)
        {
            Level = recordLevel,
            Seed = recordSeed,
            Finished = (span[6] & 1) != 0,
            Seconds = seconds,
        };
        int qx = 0, qy = 0, qz = 0;
        for (int i = 0; i < n; i++)
        {
            qx += BinaryPrimitives.ReadInt16LittleEndian(raw.AsSpan(i * 2));
            qy += BinaryPrimitives.ReadInt16LittleEndian(raw.AsSpan(n * 2 + i * 2));
            qz += BinaryPrimitives.ReadInt16LittleEndian(raw.AsSpan(n * 4 + i * 2));
            var p = origin + new Vector3(qx, qy, qz) / Units;
            result.Add(p, raw[n * 6 + i] * (360f / 256f));
        }
        if (!float.IsFinite(result.Seconds) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z))
        {
            problem = "its numbers are not usable";
            return false;
        }
        run = result;
        problem = "";
        return true;
    }

    private static int Quantise(float value) => (int)MathF.Round(Math.Clamp(value, -1e6f, 1e6f) * Units);

    // A jump too large for one sample is spread over the next ones rather than wrapped around.
    private static short Delta(int value, ref int previous)
    {
        int d = Math.Clamp(value - previous, short.MinValue, short.MaxValue);
        previous += d;
        return (short)d;
    }
}
