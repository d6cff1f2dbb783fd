using System.Text;

namespace Engine.Raylib;

/// <summary>
/// Zero-terminated UTF-8 copies of strings for Raylib's native text calls, kept so that a steady HUD marshals
/// nothing per frame. The cache is dropped whole when it grows past its bound (changing texts such as timers).
/// </summary>
internal sealed class NativeText
{
    private const int MaxEntries = 2048;
    private readonly Dictionary<string, byte[]> _cache = new(256, StringComparer.Ordinal);

    public byte[] Get(string text)
    {
        if (_cache.TryGetValue(text, out var bytes))
        {
            return bytes;
        }
        if (_cache.Count >= MaxEntries)
        {
            _cache.Clear();
        }
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        _cache[text] = bytes;
        return bytes;
    }

    public void Clear() => _cache.Clear();
}
