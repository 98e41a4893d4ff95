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

        private bool Refused()
        {
            if (!_broken)
            {
                return false;
            }
            Interlocked.Increment(ref _dropped);
            return true;
        }

        private static bool Expected(Exception ex) => ex is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException;

        private void Failed(Exception ex)
        {
            // Once the stream refused, stop trying: a closed descriptor stays closed.
            _broken = ex is not IOException { HResult: 28 };
            Interlocked.Increment(ref _dropped);
        }

        // Static lambdas with the value passed in: no closure, so a logged line costs no allocation.
        private void Guard<T>(T value, Action<TextWriter, T> write)
        {
            if (Refused())
            {
                return;
            }
            try
            {
                write(inner, value);
            }
            catch (Exception ex) when (Expected(ex))
            {
                Failed(ex);
            }
        }

        public override void Write(char value) => Guard(value, static (w, v) => w.Write(v));

        public override void Write(string? value) => Guard(value, static (w, v) => w.Write(v));

        public override void Write(char[] buffer, int index, int count) => Guard((buffer, index, count), static (w, v) => w.Write(v.buffer, v.index, v.count));

        public override void Write(ReadOnlySpan<char> buffer)
        {
            if (Refused())
            {
                return;
            }
            try
            {
                inner.Write(buffer);
            }
            catch (Exception ex) when (Expected(ex))
            {
                Failed(ex);
            }
        }

        public override void WriteLine(string? value) => Guard(value, static (w, v) => w.WriteLine(v));

        public override void WriteLine() => Guard(0, static (w, _) => w.WriteLine());

        public override void Flush() => Guard(0, static (w, _) => w.Flush());
    }
}
