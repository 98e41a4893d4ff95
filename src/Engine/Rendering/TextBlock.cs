using System.Text;

namespace Roarshambo.Engine.Rendering;

/// <summary>
/// A piece of text with its UTF-8 bytes cached (null-terminated), so drawing never converts strings.
/// Setting the same text again costs nothing.
/// </summary>
public sealed class TextBlock
{
    private string _text = "";
    private byte[] _utf8 = [0];

    public TextBlock(string text = "") => Text = text;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text)
            {
                return;
            }
            _text = value;
            var count = Encoding.UTF8.GetByteCount(value);
            _utf8 = new byte[count + 1];
            Encoding.UTF8.GetBytes(value, 0, value.Length, _utf8, 0);
            Version++;
        }
    }

    /// <summary>UTF-8 bytes with a trailing zero.</summary>
    public ReadOnlySpan<byte> Utf8 => _utf8;

    /// <summary>Changes whenever the text changes; lets measurers cache.</summary>
    public int Version { get; private set; }

    /// <summary>Host-side cache slot (measurements, glyph runs).</summary>
    public object? BackendCache { get; set; }

    public override string ToString() => _text;
}
