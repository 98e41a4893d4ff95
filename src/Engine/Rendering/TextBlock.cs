using System.Numerics;
using System.Text;

namespace Roarshambo.Engine.Rendering;

/// <summary>
/// A piece of text with its UTF-8 bytes cached (null-terminated), so drawing never converts strings.
/// Setting the same text again costs nothing. Text that changes often (a countdown, eased hit points)
/// is set from characters with <see cref="Set"/>: the buffers are reused, and a string is made only when
/// somebody asks for <see cref="Text"/>.
/// </summary>
public sealed class TextBlock
{
    // Room for a short line before the first grow, so numbers never resize.
    private const int FirstCapacity = 32;

    // Made up front, so a text's first change (a cooldown's first number, a floating text's first hit) costs nothing either.
    private string? _text = "";
    private char[] _chars = new char[FirstCapacity];
    private int _charCount;
    private byte[] _utf8 = new byte[FirstCapacity];
    private int _byteCount;

    public TextBlock(string text = "") => Text = text;

    public string Text
    {
        get => _text ??= new string(_chars, 0, _charCount);
        set
        {
            value ??= "";
            if (_text is not null ? value == _text : value.AsSpan().SequenceEqual(Chars))
            {
                return;
            }
            _text = value;
            Encode(value);
        }
    }

    /// <summary>The text as characters, without making a string.</summary>
    public ReadOnlySpan<char> Chars => _text is not null ? _text.AsSpan() : _chars.AsSpan(0, _charCount);

    /// <summary>Sets the text from characters (formatted on the stack, say); false when it was already that.</summary>
    public bool Set(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars))
        {
            return false;
        }
        if (_chars.Length < text.Length)
        {
            _chars = new char[Math.Max(FirstCapacity, text.Length * 2)];
        }
        text.CopyTo(_chars);
        _charCount = text.Length;
        _text = null;
        Encode(text);
        return true;
    }

    private void Encode(ReadOnlySpan<char> text)
    {
        var count = Encoding.UTF8.GetByteCount(text);
        if (_utf8.Length < count + 1)
        {
            _utf8 = new byte[Math.Max(FirstCapacity, (count + 1) * 2)];
        }
        _byteCount = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[_byteCount] = 0;
        Version++;
    }

    /// <summary>UTF-8 bytes with a trailing zero.</summary>
    public ReadOnlySpan<byte> Utf8 => _utf8.AsSpan(0, _byteCount + 1);

    /// <summary>Changes whenever the text changes; lets measurers cache.</summary>
    public int Version { get; private set; }

    /// <summary>The last measurement, kept by whoever measured (a renderer) until the text or the size changes.</summary>
    internal ref TextMeasurement Measurement => ref _measurement;

    // In the block, not an object of the measurer's: a text's first measurement allocates nothing.
    private TextMeasurement _measurement;

    public override string ToString() => Text;
}

/// <summary>A text's size as one measurer found it, at one version of the text and one font size.</summary>
internal struct TextMeasurement
{
    public object? By;
    public int Version;
    public float Size;
    public Vector2 Result;
}
