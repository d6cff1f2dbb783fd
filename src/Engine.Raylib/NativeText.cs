using System.Text;

namespace Engine.Raylib;

/// <summary>
/// Zero-terminated UTF-8 copies of strings for Raylib's native text calls, written into one buffer that every call
/// reuses, so that no text costs an allocation however often it changes (timers, places, new labels).
/// </summary>
internal sealed class NativeText
{
    private byte[] _buffer = new byte[512];

    /// <summary>The text, zero-terminated, in the shared buffer: valid until the next call.</summary>
    public byte[] Get(string text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _buffer.Length)
        {
            needed = Encoding.UTF8.GetByteCount(text) + 1;
            if (needed > _buffer.Length)
            {
                _buffer = new byte[Math.Max(needed, _buffer.Length * 2)];
            }
        }
        int n = Encoding.UTF8.GetBytes(text, 0, text.Length, _buffer, 0);
        _buffer[n] = 0;
        return _buffer;
    }

    /// <summary>A copy of the zero-terminated text now in the buffer, kept beyond the next call.</summary>
    public byte[] Keep()
    {
        int n = Array.IndexOf(_buffer, (byte)0);
        return _buffer.AsSpan(0, n + 1).ToArray();
    }
}
