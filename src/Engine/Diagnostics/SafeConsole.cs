using System.Text;

namespace Roarshambo.Engine.Diagnostics;

/// <summary>
/// Standard output and error that never take the program down: a closed stream, a full disk
/// (output sent to /dev/full) or a reader that went away only drops the text.
/// </summary>
public static class SafeConsole
{
    private static int _dropped;

    /// <summary>Writes that were dropped since <see cref="Install"/>.</summary>
    public static int Dropped => Volatile.Read(ref _dropped);

    /// <summary>Wraps <see cref="Console.Out"/> and <see cref="Console.Error"/>; call first thing in Main.</summary>
    public static void Install()
    {
        if (Console.Out is not Guarded)
        {
            Console.SetOut(new Guarded(Console.Out));
        }
        if (Console.Error is not Guarded)
        {
            Console.SetError(new Guarded(Console.Error));
        }
    }

    private sealed class Guarded(TextWriter inner) : TextWriter
    {
        private bool _broken;

        public override Encoding Encoding => inner.Encoding;

        public override IFormatProvider FormatProvider => inner.FormatProvider;

        public override string NewLine
        {
            get => inner.NewLine;
#pragma warning disable CS8765 // the base allows null here too
            set => inner.NewLine = value;
#pragma warning restore CS8765
        }

        private void Guard(Action write)
        {
            if (_broken)
            {
                Interlocked.Increment(ref _dropped);
                return;
            }
            try
            {
                write();
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
            {
                // Once the stream refused, stop trying: a closed descriptor stays closed.
                _broken = ex is not IOException { HResult: 28 };
                Interlocked.Increment(ref _dropped);
            }
        }

        public override void Write(char value) => Guard(() => inner.Write(value));

        public override void Write(string? value) => Guard(() => inner.Write(value));

        public override void Write(char[] buffer, int index, int count) => Guard(() => inner.Write(buffer, index, count));

        public override void Write(ReadOnlySpan<char> buffer)
        {
            var text = buffer.ToString();
            Guard(() => inner.Write(text));
        }

        public override void WriteLine(string? value) => Guard(() => inner.WriteLine(value));

        public override void WriteLine() => Guard(inner.WriteLine);

        public override void Flush() => Guard(inner.Flush);
    }
}
